using WhatFate.Game;
using WhatFate.Platform;

namespace WhatFate.Tests;

/// <summary>Every story the app can tell, laid out on the story page as it will be typed.</summary>
public sealed class StoryTextTests
{
    [Fact]
    public void No_wrapped_story_line_leaves_a_single_word_on_a_screen_line()
    {
        GameState.Reset();
        var host = new GameHost(GameSetup.Content(null), fps: 60, seed: 1);
        host.Engine.Scenes.StartAt("App");
        Assert.True(host.RunUntil(() => StoryUI.instance is not null && AppGroup.instance is not null, 10));
        StoryUI story = StoryUI.instance!;
        AppGroup app = AppGroup.instance!;
        // The credits follow a story of the special mode, so they are cut as such a story's tail.
        var texts = new List<string> { app.EndingQuitAelia, "Once." + app.CreditsEndings };
        void Collect(SceneObject o)
        {
            if (o.GetComponent<SubCategory>() is { } way)
            {
                texts.Add(way.content);
            }
            foreach (SceneObject child in o.Children)
            {
                Collect(child);
            }
        }
        foreach (SceneObject root in host.Engine.Scenes.Open.SelectMany(s => s.Roots))
        {
            Collect(root);
        }
        Assert.True(texts.Count >= 10, "the app's stories were not found");

        var widows = new List<string>();
        IEnumerable<string> lines = texts.SelectMany(t => StoryContent.Cut(t).Select(l => l.text)).Concat(StoryContent.ClosingLines);
        foreach (string line in lines)
        {
            string[] screen = LineLayout.Break(line, LineLayout.Balanced(line, story.charaLineMax)).Split('\n');
            if (screen.Length > 1 && screen.Any(s => !s.Trim().Contains(' ')))
            {
                widows.Add(string.Join(" | ", screen));
            }
        }
        Assert.True(widows.Count == 0, string.Join("\n", widows));
    }
}
