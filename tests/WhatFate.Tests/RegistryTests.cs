using System.Reflection;
using WhatFate.Game;
using WhatFate.Platform;

namespace WhatFate.WhatFate.Tests;

/// <summary>
/// The program names its component types one by one (so a compiled build keeps them): the list
/// must hold every component class there is, and every field they have must be one scene data can fill.
/// </summary>
public sealed class RegistryTests
{
    private static readonly ComponentRegistry Listed = GameSetup.Registry;

    [Fact]
    public void The_list_holds_every_component_class_of_the_engine_and_the_game()
    {
        var found = new ComponentRegistry(typeof(GameAssembly).Assembly);
        string[] missing = found.Names.Except(Listed.Names).ToArray();
        Assert.True(missing.Length == 0,
            $"not listed: {string.Join(", ", missing)}; add them to src/Game/GameComponents.cs (or the engine's EngineComponents.cs)");
        Assert.Equal(found.Names, Listed.Names);
        Assert.Empty(Listed.Conflicts);
        Assert.Empty(found.Conflicts);
    }

    [Fact]
    public void Every_field_of_a_listed_type_can_be_filled_from_scene_data_or_is_set_by_code_only()
    {
        // Fields the code sets for itself; scene data naming them gets a fault.
        Type[] codeOnly = [typeof(Action<string>), typeof(IAudioBackend), typeof(List<StoryLine>)];
        var unfillable = Listed.Components.Select(c => (c.Name, ComponentRegistry.Members(c.Type)))
            .Concat(Listed.Records.Select(r => (r.Type.Name, ComponentRegistry.Members(r.Type))))
            .SelectMany(t => t.Item2.Select(m => (Owner: t.Item1, m.Name, m.Type)))
            .Where(m => !Listed.CanFill(m.Type) && !codeOnly.Contains(Nullable.GetUnderlyingType(m.Type) ?? m.Type))
            .Select(m => $"{m.Owner}.{m.Name}: {m.Type}")
            .ToList();
        Assert.Empty(unfillable);
    }

    [Fact]
    public void A_reset_clears_every_class_wide_instance_of_the_game()
    {
        FieldInfo[] instances = typeof(GameAssembly).Assembly.GetTypes()
            .Select(t => t.GetField("instance", BindingFlags.Public | BindingFlags.Static))
            .Where(f => f is not null && f.FieldType == f.DeclaringType)
            .Select(f => f!).ToArray();
        Assert.NotEmpty(instances);
        foreach (FieldInfo f in instances)
        {
            f.SetValue(null, System.Runtime.CompilerServices.RuntimeHelpers.GetUninitializedObject(f.FieldType));
        }
        GameState.Reset();
        Assert.All(instances, f => Assert.Null(f.GetValue(null)));
    }
}
