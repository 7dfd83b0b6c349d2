using WhatFate.Game;
using WhatFate.Platform;

namespace WhatFate.Tests;

/// <summary>A story told in the app follows a language chosen while it is told, as a conversation does.</summary>
public sealed class StoryLanguageTests : IDisposable
{
    public void Dispose()
    {
        GameState.Reset();
        Player.Reset();
    }

    [Fact]
    public void A_language_chosen_during_a_story_applies_from_its_next_line()
    {
        GameState.Reset();
        GameHost host = GameSetup.Start(GameSetup.Content(null), new GameStart { Language = "en", CatchComponentErrors = false });
        host.Engine.Scenes.StartAt("App");
        Assert.True(host.RunUntil(() => StoryUI.instance is not null && AppGroup.instance is not null, 10));
        StoryUI story = StoryUI.instance!;
        const string key = "app.list1.way1.story";
        string english = host.Engine.Content.GetStringTable("en", out _)!.Entries[key].Source;
        story.SceneObject.SetActive(true);
        story.TellStory(english, key);
        host.RunFor(1);
        Assert.Equal(0, story.actualLine);
        string[] told = [.. story.dialogLines.Select(l => l.text)];

        Assert.True(host.Engine.Strings.SetLanguage("fr"));
        host.Frame();
        string[] french = [.. StoryContent.Cut(host.Engine.Strings.Text(key, english)).Select(l => l.text)];
        string[] closing = [.. StoryContent.Cut(GameText.Closing.In(host.Engine)).Select(l => l.text)];
        Assert.NotEqual(told[1], french[1]);
        // The line begun stays as it is typed; every later one, the closing passage's too, is French.
        Assert.Equal([told[0], .. french[1..], .. closing], story.dialogLines.Select(l => l.text));
    }
}
