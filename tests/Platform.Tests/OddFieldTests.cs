/*
 * Gives the content checker scene text with values that cannot be turned into the fields they
 * name, and expects a fault with a place and a message instead of an exception. Check wraps the
 * component text in a scene of one object, so fault paths share the prefix
 * "$.objects[0].components[0]". OddFields supplies the awkward field types and a setter that
 * throws, Unmakeable a constructor that throws.
 */
namespace WhatFate.Platform.Tests;

/// <summary>Fields of kinds scene data cannot give, and members that refuse values.</summary>
public sealed class OddFields : Component
{
    /// <summary>
    /// Unlike the fields below, this one can be filled: from a string that is the path of an
    /// object.
    /// </summary>
    public Component? anyComponent;
    public Wait? abstractRecord;
    public List<Wait>? abstractList;
    public Type? kind;
    public float? maybe;
    public int[]? numbers;
    public Action? callback;
    public Dictionary<string, int>? table;
    public object? anything;

    /// <summary>
    /// Only assigning fails, and the text of the setter's exception has to reach the fault's
    /// message.
    /// </summary>
    public float Picky
    {
        get => 0;
        set => throw new ArgumentOutOfRangeException(nameof(value), "Picky takes no value at all");
    }
}

/// <summary>A component whose making fails.</summary>
public sealed class Unmakeable : Component
{
    public Unmakeable() => throw new InvalidOperationException("cannot be made");
}

public sealed class OddFieldTests
{
    /// <summary>
    /// With two dollar signs, single braces are plain JSON and only doubled braces insert a value.
    /// </summary>
    private static IReadOnlyList<SceneFault> Check(string components) =>
        ContentChecker.CheckText(new ContentLibrary(Path.GetTempPath(), TestContent.Registry),
            $$"""{ "objects": [ { "name": "A", "components": [ {{components}} ] } ] }""", "Odd.json");

    /// <summary>
    /// The second value is the path below the component. A list is entered, so its fault names
    /// element [0], while an array is refused as a whole; the key of a dictionary is looked up as
    /// if it were a field of the type.
    /// </summary>
    [Theory]
    [InlineData("\"abstractRecord\": {}", "abstractRecord", "expected a value of type Wait")]
    [InlineData("\"abstractList\": [ {} ]", "abstractList[0]", "expected a value of type Wait")]
    [InlineData("\"kind\": {}", "kind", "expected a value of type Type")]
    [InlineData("\"maybe\": 1", "maybe", "expected a value of type Nullable")]
    [InlineData("\"numbers\": [1]", "numbers", "expected a value of type Int32[]")]
    [InlineData("\"callback\": {}", "callback", "expected a value of type Action")]
    [InlineData("\"table\": { \"a\": 1 }", "table.a", "unknown field 'a' of Dictionary`2")]
    [InlineData("\"Picky\": 1", "Picky", "the value was refused: Picky takes no value at all")]
    [InlineData("\"anyComponent\": 3", "anyComponent", "expected the path of an object")]
    [InlineData("\"anyComponent\": \"Nowhere\"", "anyComponent", "no object at path 'Nowhere'")]
    public void A_field_scene_data_cannot_fill_is_a_fault_not_a_crash(string field, string path, string message)
    {
        SceneFault fault = Assert.Single(Check($$"""{ "type": "OddFields", {{field}} }"""));
        Assert.Equal($"$.objects[0].components[0].{path}", fault.JsonPath);
        // Contains, not Equal: .NET adds the parameter's name to the message of an
        // ArgumentOutOfRangeException.
        Assert.Contains(message, fault.Message);
    }

    [Fact]
    public void A_field_of_any_component_takes_the_first_component_at_the_path()
    {
        var content = new ContentLibrary(Path.GetTempPath(), TestContent.Registry);
        // The path names the component's own object. An Image fits because the field is typed as
        // the base Component.
        Assert.Empty(ContentChecker.CheckText(content,
            """{ "objects": [ { "name": "A", "components": [ { "type": "Image" }, { "type": "OddFields", "anyComponent": "A" } ] } ] }""", "Odd.json"));
    }

    [Fact]
    public void A_component_that_cannot_be_made_is_a_fault()
    {
        SceneFault fault = Assert.Single(Check("""{ "type": "Unmakeable" }"""));
        Assert.Equal("$.objects[0].components[0].type", fault.JsonPath);
        Assert.Equal("Unmakeable could not be made: cannot be made", fault.Message);
    }
}
