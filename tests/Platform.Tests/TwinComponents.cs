namespace WhatFate.Platform.Tests.Left
{
    /// <summary>One of two component classes with the same name: scene data naming "Twin" is ambiguous.</summary>
    public sealed class Twin : Component
    {
    }
}

namespace WhatFate.Platform.Tests.Right
{
    public sealed class Twin : Component
    {
    }
}

namespace WhatFate.Platform.Tests
{
    public sealed class RegistryTests
    {
        [Fact]
        public void A_second_class_with_a_name_makes_the_name_ambiguous_not_a_replacement()
        {
            var registry = new ComponentRegistry().Add<Left.Twin>().Add<Left.Twin>();
            Assert.Equal(typeof(Left.Twin), registry.Find("Twin")?.Type);

            registry.Add<Right.Twin>();
            Assert.Null(registry.Find("Twin"));
            Assert.Equal([typeof(Left.Twin), typeof(Right.Twin)], registry.Ambiguous("Twin"));
            Assert.DoesNotContain("Twin", registry.Names);

            // Listing an engine class again changes nothing; found by reflection, the twins clash too.
            Assert.Equal(typeof(Label), new ComponentRegistry().Add<Label>().Find("Label")?.Type);
            Assert.Equal(2, TestContent.Registry.Ambiguous("Twin")?.Count);
        }
    }
}
