/*
 * Runs the frame audit over small scenes built as JSON text in a temporary folder, one row for
 * each kind of fault and some with none. A fixed opening for a white card is joined to the row's
 * own ending, loaded into a headless host, stepped one frame and judged from the layout's items
 * and clips. Since a character counts as half the font size, whether a line fits is plain
 * arithmetic on the row. A separate test reads a list of known faults from a file.
 */
using WhatFate.Audit;
using WhatFate.Platform;

namespace WhatFate.Tests;

/// <summary>
/// The draw-list audit finds each kind of fault in a small scene that has it, and nothing in one
/// that has none. Text is measured at half its size per character, so widths are known here.
/// </summary>
public sealed class AuditTests
{
    /// <summary>
    /// The text stops before the object's closing brace. The row that follows fills the children
    /// and closes both them and the card, which lets it also put objects beside the card at the
    /// scene's root.
    /// </summary>
    private const string Card = """{ "name": "Card", "rect": { "pos": [0, 0], "size": [800, 400] }, "components": [ { "type": "Image", "color": "#FFFFFF" } ]""";
    private const string Dark = "#202020";

    /// <summary>
    /// The text goes into the JSON unescaped, so it must hold no quote or backslash. The default
    /// box of 700 by 100 is smaller than the card.
    /// </summary>
    private static string Text(string name, string text, float size, string color = Dark, int width = 700, int height = 100, int y = 0) =>
        $$"""{ "name": "{{name}}", "rect": { "pos": [0, {{y}}], "size": [{{width}}, {{height}}] }, "components": [ { "type": "Label", "text": "{{text}}", "fontSize": {{size}}, "color": "{{color}}", "alignment": "MiddleCenter" } ] }""";

    /// <summary>
    /// At size 48 a character is 24 wide: 44 characters make 1056, too much for a box of 400, and
    /// 41 make 984, which fits the box of 1060 but not the card of 800. The two labels at the root
    /// are 48 high and 52 apart, so 4 units stay free between them until high contrast adds its
    /// boxes.
    /// </summary>
    public static TheoryData<string, string, bool, string?> Frames => new()
    {
        // name, the card's children and what follows it, high contrast, the fault expected (null: none)
        { "clean", $"{Text("Line", "All is well", 48)} ] }}", false, null },
        { "out of its box", $"{Text("Line", "A line far too long for the box it is set in", 48, width: 400)} ] }}", false, "overflow Scene/Card/Line" },
        { "out of its card", $"{Text("Line", "Wide enough for its box, not for the card", 48, width: 1060)} ] }}", false, "overflow Scene/Card/Line" },
        { "small", $"{Text("Line", "Tiny", 30)} ] }}", false, "small Scene/Card/Line" },
        { "grey on white", $"{Text("Line", "Faint", 40, color: "#A0A0A0")} ] }}", false, "contrast Scene/Card/Line" },
        { "on a light picture", $"{Text("Line", "Faint", 40, color: "#F0F0F0")} ] }}, {{ \"name\": \"Pale\", \"rect\": {{ \"pos\": [0, 600], \"size\": [800, 300] }}, \"components\": [ {{ \"type\": \"Image\", \"sprite\": \"pale\" }} ], \"children\": [ {Text("OnPale", "On the picture", 40, color: "#FFFFFF")} ] }}", false, "contrast Scene/Pale/OnPale" },
        { "covered", $"{Text("Line", "Hidden", 48)} ] }}, {{ \"name\": \"Over\", \"rect\": {{ \"pos\": [0, 0], \"size\": [300, 100] }}, \"components\": [ {{ \"type\": \"Image\", \"color\": \"#3050A0\" }} ] }}", false, "covered Scene/Card/Line" },
        // A scroll view's soft edge over a line it cuts is the view's edge, not a cover.
        { "under a soft edge", $"{Text("Line", "Fading out", 48)}, {{ \"name\": \"Edge\", \"rect\": {{ \"pos\": [0, 10], \"size\": [800, 80] }}, \"components\": [ {{ \"type\": \"Image\", \"sprite\": \"scroll_fade_top\" }} ] }} ] }}", false, null },
        // Labels on no card of their own (at the scene's root) get high contrast's dark box.
        { "a dark box over a neighbour", $"] }}, {Text("Top", "Upper line here", 48, height: 48, y: 26)}, {Text("Low", "Lower line here", 48, height: 48, y: -26)}", true, "covered Scene/Top" },
        { "a dark box off a round button", $"] }}, {{ \"name\": \"Round\", \"rect\": {{ \"pos\": [0, -700], \"size\": [110, 110] }}, \"components\": [ {{ \"type\": \"Image\", \"sprite\": \"disc\" }} ] }}, {Text("Mark", "+", 64, width: 110, height: 110, y: -700)}", true, "overflow Scene/Mark" },
        { "a small button", $"{Text("Line", "All is well", 48)}, {{ \"name\": \"Press\", \"rect\": {{ \"pos\": [0, -150], \"size\": [300, 100] }}, \"components\": [ {{ \"type\": \"Image\", \"color\": \"#EEEEEE\" }}, {{ \"type\": \"Button\" }} ] }} ] }}", false, "target Scene/Card/Press" },
    };

    [Theory]
    [MemberData(nameof(Frames))]
    public void Each_fault_is_found_and_a_clean_frame_passes(string name, string rest, bool highContrast, string? expected)
    {
        using var dir = new TempDir();
        // Opens the children array that the row itself must close, then ends the objects array and
        // the root; a row with unbalanced brackets makes the whole fixture unreadable.
        dir.File("scenes/Scene.json", $$"""{ "objects": [ {{Card}}, "children": [ {{rest}} ] }""");
        dir.File("art/pale.svg", """<svg xmlns="http://www.w3.org/2000/svg" width="800" height="300"><rect width="800" height="300" fill="#F4F0E0"/></svg>""");
        dir.File("art/scroll_fade_top.svg", """<svg xmlns="http://www.w3.org/2000/svg" width="100" height="80"><defs><linearGradient id="f" x1="0" y1="0" x2="0" y2="1"><stop offset="0" stop-color="#FFFFFF"/><stop offset="1" stop-color="#FFFFFF" stop-opacity="0"/></linearGradient></defs><rect width="100" height="80" fill="url(#f)"/></svg>""");
        // The circle leaves the corners of its square transparent, so a box can lie within the
        // button's square and still stick out of the disc.
        dir.File("art/disc.svg", """<svg xmlns="http://www.w3.org/2000/svg" width="160" height="160"><circle cx="80" cy="80" r="80" fill="#FFFFFF"/></svg>""");
        var content = new ContentLibrary(dir.Path, GameSetup.Registry);
        GameHost host = GameSetup.Start(content, new GameStart());
        // Set before the scene loads, so the single frame that is judged is already laid out with
        // the row's contrast.
        host.Engine.Accessibility.HighContrast = highContrast;
        SceneLoad load = host.Engine.Scenes.LoadScene("Scene", LoadMode.Additive);
        host.Frame();
        // A fixture that did not load would draw nothing of the row and could pass as a clean
        // frame.
        Assert.True(load.IsDone && !load.Failed, $"{name}: the fixture did not load");

        var audit = new FrameAudit((line, size, _) => line.Length * size * 0.5f, new PictureSampler(content));
        var faults = new List<string>();
        audit.Judge(host.Engine.Layout.Items, host.Engine.Layout.Clips, WindowSize.All, (kind, item, _, detail) => faults.Add($"{kind} {item.Object.Path}: {detail}"));

        if (expected is null)
        {
            Assert.True(faults.Count == 0, $"{name}:\n{string.Join("\n", faults)}");
        }
        else
        {
            // The colon closes the path, so Scene/Card/Line is not satisfied by a fault on a
            // longer name such as Scene/Card/Line2. Other faults may stand beside the expected
            // one.
            Assert.True(faults.Any(f => f.StartsWith(expected + ":", StringComparison.Ordinal)), $"{name}: no {expected} in\n{string.Join("\n", faults)}");
        }
    }

    [Fact]
    public void The_list_of_known_faults_reads_kind_and_path_and_leaves_comments_out()
    {
        using var dir = new TempDir();
        // Two entries stand among a comment line, doubled spaces, a trailing comment and an empty
        // line. Sorting the result keeps the check free of the order ReadKnown gives.
        string file = dir.File("known.txt", "# waiting for the new pills\noverflow  Menu/Screen/A   # the French is long\n\ncovered Dialog/B\n");
        Assert.Equal(["covered Dialog/B", "overflow Menu/Screen/A"], AuditCommand.ReadKnown(file).Order(StringComparer.Ordinal));
    }
}
