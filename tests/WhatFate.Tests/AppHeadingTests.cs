using WhatFate.Audit;
using WhatFate.Game;
using WhatFate.Platform;

namespace WhatFate.Tests;

/// <summary>
/// Steve's turn in the app: the title stands high while Aelia greets and moves down as the list
/// opens (the app's fixed moves); every frame of it is judged as the audit judges a frame, so
/// Steve's badge is never drawn over the heading, in either language.
/// </summary>
public sealed class AppHeadingTests : IDisposable
{
    public void Dispose()
    {
        GameState.Reset();
        Player.Reset();
    }

    [Theory]
    [InlineData("en")]
    [InlineData("fr")]
    public void Steves_badge_covers_no_heading_on_any_frame_of_the_greeting(string language)
    {
        ContentLibrary content = GameSetup.Content(null);
        string taps = string.Concat(Enumerable.Range(4, 10).Select(t => $"{t} tap\n"));
        GameHost host = GameSetup.Start(content, new GameStart { Script = InputScript.Parse(taps), Language = language, CatchComponentErrors = false });
        StoryFlags.Set(["AeliaSecondPlayer"]);
        host.Engine.Scenes.StartAt("App");
        var audit = new FrameAudit((line, size, _) => line.Length * size * 0.5f, new PictureSampler(content));
        var faults = new HashSet<string>();
        for (int frame = 0; frame < 16 * 60; frame++)
        {
            host.Frame();
            audit.Judge(host.Engine.Layout.Items, host.Engine.Layout.Clips, WindowSize.All, (kind, item, _, detail) =>
            {
                if (kind == "covered" && item.Object.Path.StartsWith("App/Canvas/Title", StringComparison.Ordinal))
                {
                    faults.Add($"{item.Object.Path}: {detail}");
                }
            });
        }
        Assert.True(host.Find("App/Canvas/Logo")!.ActiveInHierarchy, "no badge: not Steve's turn");
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }
}
