/*
 * Tests the filling in of templates from both ends: the content check that reports faults and the
 * engine that loads the scene. A test writes a scene "S" and some templates into a throw-away
 * folder, then asks ContentChecker for its faults. Tests of good content expect none, load "S" in
 * a GameHost, run a frame and look at the built objects by path. Tests of bad content are mostly
 * tables whose rows give the JSON, the exact path of the fault and a piece of its message, and
 * they expect exactly one fault.
 */
namespace WhatFate.Platform.Tests;

/// <summary>
/// Templates (a use fills a tree of content/templates), relative references, and "one typo,
/// one fault": the check and a load see the expanded objects, and a fault names the use and the
/// place inside the template.
/// </summary>
public sealed class TemplateTests
{
    // A row: a label given whole (any value), a log line built inside a string, a default colour,
    // references relative to the row itself.
    private const string Row = """
        // a row of the tests
        {
          "defaults": { "color": "#336699" },
          "object": {
            "name": "Row",
            "rect": { "size": [600, 100], "pos": [0, 0] },
            "components": [
              { "type": "Image", "color": "{{color}}" },
              { "type": "LogLine", "text": "row {{id}} pressed" },
              { "type": "Button", "onClick": [ { "target": ".", "call": "LogLine.Say" }, { "target": "./Text", "call": "TextSetter.Show", "arg": "{{id}}!" } ] },
              { "type": "Probe", "label": "row {{id}}", "peer": "./Text" }
            ],
            "children": [
              { "name": "Text", "components": [ { "type": "Label", "text": "{{label}}" }, { "type": "TextSetter" }, { "type": "Probe" } ] }
            ]
          }
        }
        """;

    /// <summary>
    /// Writes the scene and the Row template for each caller, even one whose scene never uses Row,
    /// so Row itself must stay free of faults or the tests that count faults fail. An extra
    /// template also named "Row" would overwrite it, as the extras are written afterwards. The
    /// caller owns the folder and disposes it.
    /// </summary>
    private static TestContent Content(string scene, params (string Name, string Json)[] templates)
    {
        var content = new TestContent().Scene("S", scene);
        content.Template("Row", Row);
        foreach ((string name, string json) in templates)
        {
            content.Template(name, json);
        }
        return content;
    }

    /// <summary>A fault's path with the throw-away folder's name left out.</summary>
    private static string Shown(TestContent content, string jp) => jp.Replace(Path.GetFileName(content.Root) + "/", "", StringComparison.Ordinal);

    /// <summary>
    /// With two dollar signs, single braces are plain JSON and only the doubled ones are filled in
    /// by C#. The inserted text is not read again, so a {{id}} inside it would reach the file as it
    /// stands.
    /// </summary>
    private static string Objects(string objects) => $$"""{ "objects": [ {{objects}} ] }""";

    /// <summary>
    /// A gives only what Row demands and so shows the defaults, while B overrides the colour, the
    /// active flag and half of the rect. Both stand in one scene so that a value or reference
    /// leaking from one row to the other would show.
    /// </summary>
    [Fact]
    public void A_use_builds_the_template_filled_in_with_its_own_name_active_flag_and_rect()
    {
        using TestContent content = Content(Objects("""
            { "name": "List", "children": [
              { "use": "Row", "name": "A", "with": { "id": 1, "label": { "key": "t.a", "en": "Alpha" } } },
              { "use": "Row", "name": "B", "active": false, "rect": { "pos": [0, -120] }, "with": { "id": "two", "label": "Beta", "color": "#FF0000" } }
            ] }
            """));
        Assert.Empty(ContentChecker.CheckAll(content.Library));
        GameHost host = content.Host();
        host.Load("S");
        host.Frame();
        SceneObject a = host.Find("S/List/A")!, b = host.Find("S/List/B")!;
        // The placeholder is the whole string "{{label}}", so the value replaces it with its JSON
        // type kept: the object with "key" and "en" arrives intact and the label shows its English
        // text.
        Assert.Equal("Alpha", a.Find("Text")!.GetComponent<Label>()!.Text);
        Assert.Equal("Beta", b.Find("Text")!.GetComponent<Label>()!.Text);
        // Here the placeholder is part of a longer string, so the number 1 is written into the
        // text.
        Assert.Equal("row 1 pressed", a.GetComponent<WhatFate.Platform.Demo.LogLine>()!.text);
        // A gives no colour, so the default #336699 applies: each pair of hex digits divided by
        // 255, with alpha 1 as none is written.
        Assert.Equal(new Color(0x33 / 255f, 0x66 / 255f, 0x99 / 255f, 1), a.GetComponent<Image>()!.Color);
        Assert.Equal(new Color(1, 0, 0, 1), b.GetComponent<Image>()!.Color);
        Assert.True(a.ActiveSelf);
        Assert.False(b.ActiveSelf);
        // The use's rect keys replace the template's, the others stay.
        Assert.Equal(new System.Numerics.Vector2(0, -120), b.Rect.AnchoredPosition);
        Assert.Equal(new System.Numerics.Vector2(600, 100), b.Rect.SizeDelta);
        // Relative references reach each row's own child.
        Assert.Same(a.Find("Text")!.GetComponent<Probe>(), a.GetComponent<Probe>()!.peer);
        // One press runs both calls of Row's onClick: LogLine.Say on the row itself logs its text,
        // then TextSetter.Show on ./Text replaces "Alpha" with "{{id}}!" filled in as "1!".
        a.GetComponent<Button>()!.Press();
        Assert.Contains("row 1 pressed", host.Engine.Log.Lines);
        Assert.Equal("1!", a.Find("Text")!.GetComponent<Label>()!.Text);
        // B's child has the same name and the same components, so an unchanged "Beta" shows that
        // A's "./Text" did not reach it.
        Assert.Equal("Beta", b.Find("Text")!.GetComponent<Label>()!.Text);
    }

    /// <summary>
    /// Values go down two levels: the scene gives Pair "first", and Pair's placeholders stand
    /// inside the "with" of its own uses of Row. They must be filled in before Row receives them,
    /// or Row's label would show the text {{first}}.
    /// </summary>
    [Fact]
    public void A_template_may_use_another_and_pass_its_own_values_on()
    {
        using TestContent content = Content(Objects("""{ "use": "Pair", "with": { "first": "One" } }"""),
            ("Pair", """
                { "object": { "name": "Pair", "children": [
                  { "use": "Row", "name": "Left", "with": { "id": "L", "label": "{{first}}" } },
                  { "use": "Row", "name": "Right", "with": { "id": "R", "label": "{{first}} and more" }, "rect": { "pos": [0, -100] } }
                ] } }
                """));
        Assert.Empty(ContentChecker.CheckAll(content.Library));
        GameHost host = content.Host();
        host.Load("S");
        host.Frame();
        // The scene's use of Pair gives no name, so the object keeps the template's own, "Pair",
        // and that is what the path goes through.
        Assert.Equal("One", host.Find("S/Pair/Left/Text")!.GetComponent<Label>()!.Text);
        Assert.Equal("One and more", host.Find("S/Pair/Right/Text")!.GetComponent<Label>()!.Text);
    }

    /// <summary>
    /// The template's own call targets "." and so follows the object wherever it is used. The calls
    /// handed in by the scene name their target by its path from the top of the scene, "Two/Text".
    /// </summary>
    [Fact]
    public void A_spread_puts_the_uses_calls_in_the_templates_list_where_it_stands()
    {
        // The template's own call first, then the use's two (or none): one list, in order.
        using TestContent content = Content(Objects("""
            { "use": "Tapping", "name": "Two", "with": { "onClick": [
              { "target": "Two/Text", "call": "TextSetter.Show", "arg": "pressed" }, { "target": "Two/Text", "call": "LogLine.Say" } ] } },
            { "use": "Tapping", "name": "None", "with": { "onClick": [] } }
            """), ("Tapping", """
                { "object": { "name": "B", "components": [
                  { "type": "LogLine", "text": "tap" },
                  { "type": "Button", "onClick": [ { "target": ".", "call": "LogLine.Say" }, "{{...onClick}}" ] } ],
                  "children": [ { "name": "Text", "components": [ { "type": "Label", "text": "" }, { "type": "TextSetter" }, { "type": "LogLine", "text": "then" } ] } ] } }
                """));
        Assert.Empty(ContentChecker.CheckAll(content.Library));
        GameHost host = content.Host();
        host.Load("S");
        host.Frame();
        Button two = host.Find("S/Two")!.GetComponent<Button>()!, none = host.Find("S/None")!.GetComponent<Button>()!;
        // One call of the template's own plus two spread in makes three. An empty array adds
        // nothing and leaves no blank item behind, so the other button holds one.
        Assert.Equal(3, two.OnClick.Count);
        Assert.Equal(1, none.OnClick.Count);
        two.Press();
        // The filter drops whatever else the engine logs, and the comparison is of an ordered
        // list: "tap" from the template's call has to come before "then" from the spread one.
        Assert.Equal(["tap", "then"], host.Engine.Log.Lines.Where(l => l is "tap" or "then"));
        Assert.Equal("pressed", host.Find("S/Two/Text")!.GetComponent<Label>()!.Text);
    }

    /// <summary>
    /// The expected path has two shapes. A fault in what the use itself says is placed in the
    /// scene, as $.objects[0].with.extra. A fault that shows only once the template is filled in
    /// names the use, then the template file and the place in it. The first row uses the unknown
    /// name "Rwo" twice and still expects one fault, at the first use.
    /// </summary>
    public static TheoryData<string, string, string, string> Faults() => new()
    {
        // objects, extra template (name|json, or ""), JSON path of the one fault, what it says
        { """{ "use": "Rwo", "with": { "id": 1, "label": "x" } }, { "use": "Rwo", "with": { "id": 2, "label": "y" } }""", "",
            "$.objects[0].use", "no template named 'Rwo'" },
        { """{ "use": "../scenes/S" }""", "", "$.objects[0].use", "'../scenes/S' is not a template name" },
        { """{ "use": "Row", "with": { "id": 1 } }""", "",
            "$.objects[0] (use \"Row\") > templates/Row.json: $.object.children[0].components[0].text", "no value for {{label}}" },
        { """{ "use": "Row", "with": { "id": 1, "lable": "x" } }""", "",
            "$.objects[0] (use \"Row\") > templates/Row.json: $.object.children[0].components[0].text", "(\"with\" gives 'lable', which the template does not use)" },
        { """{ "use": "Row", "with": { "id": 1, "label": "x", "extra": 2 } }""", "", "$.objects[0].with.extra", "the template 'Row' has no placeholder {{extra}}" },
        { """{ "use": "Row", "with": { "id": [1], "label": "x" } }""", "",
            "$.objects[0] (use \"Row\") > templates/Row.json: $.object.components[1].text", "{{id}} stands inside a text, so its value must be a string or a number, found an array" },
        { """{ "use": "Row", "with": { "id": 1, "label": "x", "color": "blue" } }""", "",
            "$.objects[0] (use \"Row\") > templates/Row.json: $.object.components[0].color", "(the value of \"with\" color, at $.objects[0].with.color)" },
        { """{ "use": "Row", "with": { "id": 1, "label": "x" }, "rect": 3 }""", "", "$.objects[0].rect", "expected an object" },
        { """{ "use": "Row", "with": { "id": 1, "label": "x" }, "components": [] }""", "", "$.objects[0].components", "unknown key; a use of a template holds" },
        { """{ "use": "Loop" }""", """Loop|{ "object": { "name": "L", "children": [ { "use": "Loop" } ] } }""",
            "$.object.children[0].use", "the template 'Loop' uses itself (Loop > Loop)" },
        // A fault of the template's own, used three times: one fault that counts the others.
        { """{ "use": "Bad", "name": "A" }, { "use": "Bad", "name": "B" }, { "use": "Bad", "name": "C" }""",
            """Bad|{ "object": { "name": "X", "components": [ { "type": "Image", "sprit": "x" } ] } }""",
            "$.objects[0] (use \"Bad\") > templates/Bad.json: $.object.components[0].sprit", "unknown field 'sprit' of Image (and in 2 more uses of the template)" },
        { """{ "use": "Broken" }, { "use": "Broken", "name": "Again" }""", """Broken|{ "object": { "name": "X", } ]""", "$", "malformed JSON" },
        { """{ "use": "Spread", "with": { "calls": { "target": ".", "call": "LogLine.Say" } } }""",
            """Spread|{ "object": { "name": "X", "components": [ { "type": "Button", "onClick": [ "{{...calls}}" ] } ] } }""",
            "$.objects[0] (use \"Spread\") > templates/Spread.json: $.object.components[0].onClick[0]", "{{...calls}} spreads its value's items into this array, so the value must be an array, found an object" },
    };

    /// <summary>
    /// The template column is cut at its first '|': "Loop|{ ... }" becomes the name "Loop" and the
    /// JSON after it, and later bars would stay in the JSON. An empty column adds no template.
    /// </summary>
    [Theory]
    [MemberData(nameof(Faults))]
    public void A_fault_of_a_use_is_one_fault_naming_the_use_and_the_place_in_the_template(string objects, string template, string path, string says)
    {
        (string Name, string Json)[] more = template.Length == 0 ? [] : [(template[..template.IndexOf('|')], template[(template.IndexOf('|') + 1)..])];
        using TestContent content = Content(Objects(objects), more);
        IReadOnlyList<SceneFault> faults = ContentChecker.CheckAll(content.Library);
        // Single also fails on a second fault, so a follow-on complaint about the same mistake
        // breaks the test just as a missing one does.
        SceneFault fault = Assert.Single(faults);
        Assert.Equal(path, Shown(content, fault.JsonPath));
        Assert.Contains(says, fault.Message, StringComparison.Ordinal);
        // The same content is then loaded as a game would load it. Load must return rather than
        // throw, and tell of the failure through Failed.
        GameHost host = content.Host();
        SceneLoad load = host.Load("S");
        host.Frame();
        Assert.True(load.Failed);
    }

    /// <summary>
    /// Each row is the text of a template T, and its path starts at the top of T's own file, since
    /// no scene uses it here.
    /// </summary>
    public static TheoryData<string, string, string> TemplateFileFaults() => new()
    {
        { """{ "defaults": { "unused": 1 }, "object": { "name": "X" } }""", "$.defaults.unused", "which the template does not use" },
        { """{ "object": { "name": "{{ name }}" } }""", "$.object.name", "a placeholder is written {{name}}" },
        { """{ "object": { "name": "X", "{{k}}": 1 } }""", "$.object.{{k}}", "a key cannot hold a placeholder" },
        { """{ "object": { "name": "X", "components": [ { "type": "Button", "onClick": "{{...calls}}" } ] } }""", "$.object.components[0].onClick",
            "spreads an array into the array it stands in, so it is a whole item of an array" },
        { """{ "name": "X" }""", "$.object", "expected the template's object tree" },
        { """{ "object": { "name": "X" }, "with": {} }""", "$.with", "unknown key; a template file holds" },
        { """[1]""", "$", "expected a template" },
        { """{ "object": { "name": "X", "children": [ { "use": "Nowhere" } ] } }""", "$.object.children[0].use", "no template named 'Nowhere'" },
        { """{ "object": { "name": "X", "children": [ { "use": "Other" } ] } }""", "$.object.children[0].use", "uses itself (T > Other > T)" },
    };

    /// <summary>
    /// Other is written for each row and uses T, which closes the circle T &gt; Other &gt; T that
    /// the last row needs.
    /// </summary>
    [Theory]
    [MemberData(nameof(TemplateFileFaults))]
    public void The_check_reads_every_template_on_its_own(string json, string path, string says)
    {
        using var content = new TestContent().Template("T", json)
            .Template("Other", """{ "object": { "name": "O", "children": [ { "use": "T" } ] } }""");
        // Other can have faults of its own because it uses T, so only those filed under T.json are
        // counted. The comparison expects forward slashes in the fault's file name.
        SceneFault fault = Assert.Single(ContentChecker.CheckTemplates(content.Library), f => f.File.EndsWith("templates/T.json", StringComparison.Ordinal));
        Assert.Equal(path, fault.JsonPath);
        Assert.Contains(says, fault.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Uses_that_multiply_stop_at_the_expansion_budget_with_one_fault()
    {
        // Ten uses of the next level at each of eight levels: 10^8 objects if nothing stopped it.
        using var content = new TestContent().Scene("S", Objects("""{ "use": "L1" }"""));
        // The long text makes the size grow quickly: at one byte a letter, some 8,400 copies reach
        // 16 MiB, and the first five levels alone would hold 11,111 objects.
        string filler = new('x', 2000);
        for (int level = 1; level <= 8; level++)
        {
            // Level 8 has no children, so the chain ends and no template uses itself: the budget
            // has to stop it, not the check for loops.
            string inner = level == 8 ? "" : string.Join(", ", Enumerable.Range(0, 10).Select(i => $$"""{ "use": "L{{level + 1}}", "name": "N{{i}}" }"""));
            content.Template($"L{level}", $$"""{ "object": { "name": "X", "components": [ { "type": "LogLine", "text": "{{filler}}" } ], "children": [ {{inner}} ] } }""");
        }
        // Checks the scene alone, so that faults from checking each template file do not add to
        // the count.
        SceneFault fault = Assert.Single(ContentChecker.CheckScene(content.Library, "S"));
        Assert.Contains("fill in more than 16 MiB", fault.Message);
    }

    /// <summary>
    /// The JSON inside is in order, so the space in the file's name is the only thing to report.
    /// </summary>
    [Fact]
    public void A_template_file_whose_name_no_use_can_give_is_a_fault()
    {
        using var content = new TestContent().Template("Two words", """{ "object": { "name": "X" } }""");
        Assert.Contains("is not a template name", Assert.Single(ContentChecker.CheckTemplates(content.Library)).Message);
    }

    /// <summary>
    /// Follow-on faults are either counted or left out. Three references go through the missing
    /// "Panel", so the first is reported and mentions 2 more. Where a component type is unknown or
    /// a use fails, references to that object cannot be judged and must stay silent.
    /// </summary>
    public static TheoryData<string, string, string> OneTypo() => new()
    {
        // A misspelt object that many references go through.
        { """
          { "name": "Panle", "children": [ { "name": "A" }, { "name": "B" } ] },
          { "name": "Go", "components": [ { "type": "Image" }, { "type": "Button", "onClick": [
            { "target": "Panel/A", "call": "SceneObject.SetActive", "arg": false },
            { "target": "Panel/B", "call": "SceneObject.SetActive", "arg": false } ] },
            { "type": "Probe", "peer": "Panel/A" } ] }
          """, "$.objects[1].components[1].onClick[0].target",
          "no object at path 'Panel/A' in this scene: the scene holds no object 'Panel' (did you mean 'Panle'?) (2 more references go through it)" },
        // A misspelt component type that calls and references name.
        { """
          { "name": "Go", "components": [ { "type": "LogLien", "text": "x" }, { "type": "Button", "onClick": [
            { "target": "Go", "call": "LogLine.Say" }, { "target": "Go", "call": "LogLine.Say" } ] } ] },
          { "name": "Other", "components": [ { "type": "Probe", "peer": "Go" } ] }
          """, "$.objects[0].components[0].type", "unknown component type 'LogLien'" },
        // A misspelt child name in a relative reference of a template used three times.
        { """
          { "use": "Rel", "name": "A" }, { "use": "Rel", "name": "B" }, { "use": "Rel", "name": "C" }
          """, "$.objects[0] (use \"Rel\") > templates/Rel.json: $.object.components[0].peer",
          "no object at path './Txet' from the object holding it: its object holds no object 'Txet' (did you mean 'Text'?) (and in 2 more uses of the template)" },
        // A use that fails: references into it say nothing more.
        { """
          { "use": "Row", "name": "R", "with": { "id": 1 } },
          { "name": "Other", "components": [ { "type": "Probe", "peer": "R/Text" } ] }
          """, "$.objects[0] (use \"Row\") > templates/Row.json: $.object.children[0].components[0].text", "no value for {{label}}" },
        { """{ "name": "Top", "components": [ { "type": "Probe", "peer": "../Top" } ] }""", "$.objects[0].components[0].peer", "goes above the top of the scene" },
    };

    /// <summary>
    /// Rel is written for each row, though one row alone uses it. The others still expect a single
    /// fault, so its wrong "./Txet" must not count until a use places it in a scene.
    /// </summary>
    [Theory]
    [MemberData(nameof(OneTypo))]
    public void One_typo_is_one_fault(string objects, string path, string says)
    {
        using TestContent content = Content(Objects(objects),
            ("Rel", """{ "object": { "name": "X", "components": [ { "type": "Probe", "peer": "./Txet" } ], "children": [ { "name": "Text", "components": [ { "type": "Probe" } ] } ] } }"""));
        SceneFault fault = Assert.Single(ContentChecker.CheckAll(content.Library));
        Assert.Equal(path, Shown(content, fault.JsonPath));
        Assert.Contains(says, fault.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// Each path starts at the object holding the reference: "." stays, ".." goes to the parent,
    /// and a name goes to a child. All four are resolved in one scene.
    /// </summary>
    [Fact]
    public void Relative_references_reach_the_object_itself_its_children_and_its_parents_children()
    {
        using var content = new TestContent().Scene("S", Objects("""
            { "name": "Box", "children": [
              { "name": "Left", "components": [ { "type": "Probe", "peer": "../Right" } ] },
              { "name": "Right", "components": [ { "type": "Probe", "peer": "." } ], "children": [ { "name": "Deep", "components": [ { "type": "Probe", "peer": "../../Left" } ] } ] },
              { "name": "Up", "components": [ { "type": "Probe", "peer": "./../Right/./Deep" } ] }
            ] }
            """));
        Assert.Empty(ContentChecker.CheckAll(content.Library));
        GameHost host = content.Host();
        host.Load("S");
        host.Frame();
        Probe Of(string path) => host.Find("S/Box/" + path)!.GetComponent<Probe>()!;
        Assert.Same(Of("Right"), Of("Left").peer);
        // Right refers to ".", so its peer is its own Probe.
        Assert.Same(Of("Right"), Of("Right").peer);
        Assert.Same(Of("Left"), Of("Right/Deep").peer);
        // From Up, "./../Right/./Deep" stays, climbs to Box, enters Right, stays, and enters Deep.
        Assert.Same(Of("Right/Deep"), Of("Up").peer);
    }
}
