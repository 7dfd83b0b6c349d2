/*
 * Runs the game headless at 60 frames a second of game time to check three ways back to the title:
 * a direct restart, a tap on the closing screen and looping autoplay. Instances, flags and the
 * app's state are static, so the first two tests reset them before building a host. Each then
 * steps game time and reads scenes, panel alphas or trace lines.
 */
using WhatFate.Game;
using WhatFate.Platform;

namespace WhatFate.Tests;

/// <summary>Starting over, from the ending or a menu: the next game must find nothing of the last.</summary>
public sealed class NewGameTests
{
    [Fact]
    public void Starting_over_forgets_flags_kept_objects_and_calls_and_the_next_game_starts_clean()
    {
        GameState.Reset();
        StoryFlags.Set(["AeliaSecondPlayer", "AeliaSpecial"]);
        var host = new GameHost(GameSetup.Content(null), fps: 60, seed: 1);
        host.Engine.Scenes.StartAt("App");
        Assert.True(host.RunUntil(() => AppGroup.instance is not null && MoodUI.instance is not null, 10));
        host.RunFor(1);
        // Shows the flags set above really reached the running game; otherwise the checks for
        // their absence later would pass trivially.
        Assert.True(MoodUI.instance!.AeliaSpecial);
        Assert.NotEmpty(host.Engine.Scenes.Kept.Roots);
        bool strayCall = false;
        // Due at 2 s, while the run after the restart lasts 3 s, so a call that survived would
        // have fired by the time it is checked.
        host.Engine.Tweens.Delay(2f, () => strayCall = true);

        NewGame.StartOver(host.Engine);
        host.RunFor(3);

        Assert.Equal(["Title"], host.Engine.Scenes.Open.Select(s => s.Name));
        Assert.Empty(host.Engine.Scenes.Kept.Roots);
        Assert.False(strayCall, "a delayed call of the ended game ran in the new one");
        Assert.Null(MoodUI.instance);
        Assert.Null(AppGroup.instance);
        Assert.Equal(AppState.Cat, AppGroup.state);

        host.Tap();
        Assert.True(host.RunUntil(() => MoodUI.instance is not null, 10), "the title's tap never began the story");
        Assert.False(MoodUI.instance!.AeliaSpecial);
        Assert.False(MoodUI.instance.AeliaSecondPlayer);
        Assert.Contains(host.Engine.Scenes.Open, s => s.Name == "Street");
    }

    [Fact]
    public void The_end_answers_a_tap_only_once_it_is_shown_and_then_returns_to_the_title()
    {
        GameState.Reset();
        var host = new GameHost(GameSetup.Content(null), fps: 60, seed: 1);
        Engine engine = host.Engine;
        Scene scene = engine.Scenes.OpenNew("Ending");
        PanelGroup Group(string name)
        {
            SceneObject o = engine.CreateObject(name, null, scene);
            return engine.AddComponent<PanelGroup>(o);
        }
        PanelGroup screen = Group("Ending");
        var ending = (SHowEnding)engine.AddComponent(screen.SceneObject,
            new SHowEnding { text1 = Group("Text1"), text2 = Group("Text2"), text3 = Group("Text3") });
        PanelGroup label = Group("TheEnd");
        PanelGroup cover = Group("Cover");
        var end = (TheEnd)engine.AddComponent(screen.SceneObject, new TheEnd { ending = ending, label = label, cover = cover });

        // The third text is fully shown at 15.4 s; "The End" waits 1.5 s and fades in over 1.2 s.
        foreach (double at in new[] { 3.0, 15.0, 17.5 })
        {
            host.RunUntil(at);
            host.Tap();
            host.RunFor(0.1);
            Assert.Equal(0f, cover.Alpha);
        }
        // At 17.6 s the label is partly visible, which proves the last ignored tap fell inside the
        // fade.
        Assert.InRange(label.Alpha, 0.01f, 0.99f);
        host.RunUntil(18.2);
        Assert.True(end.AcceptsTap);
        Assert.Equal(1f, ending.text3.Alpha);
        Assert.Equal(1f, label.Alpha);

        host.Tap();
        host.RunFor(0.5);
        Assert.InRange(cover.Alpha, 0.3f, 0.7f);
        host.RunFor(1);
        Assert.Equal(["Title"], engine.Scenes.Open.Select(s => s.Name));
    }

    [Fact]
    public void Autoplay_told_to_loop_plays_the_story_again_from_the_title()
    {
        var output = new StringWriter { NewLine = "\n" };
        GameHost host = GameSetup.Start(GameSetup.Content(null), new GameStart { Autoplay = true, Loop = true, Output = output, Trace = true });
        host.Engine.Scenes.StartAt(Options.FirstScene);
        int endings = 0;
        bool ended = false;
        host.RunUntil(() =>
        {
            bool now = Autoplay.StoryEnded(host.Engine);
            // Counts only the change from not ended to ended, since the ending stays up for many
            // frames: false, true, true, false, true gives 2.
            endings += now && !ended ? 1 : 0;
            ended = now;
            return endings == 2;
        }, 2 * StoryRun.MaxSeconds);
        // The result of the run is not checked, so this also catches a timeout.
        Assert.Equal(2, endings);
        Assert.Equal(2, output.ToString().Split('\n').Count(l => l.EndsWith(" scene load Street", StringComparison.Ordinal)));
    }
}
