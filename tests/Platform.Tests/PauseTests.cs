/*
 * Runs an ordinary scene beside one loaded with LoadMode.Overlay and compares what becomes of
 * each. The first test starts equal tweens in both, with a delay and a routine besides, pauses
 * them part-way and then checks that they resume from the same values. The second shows that
 * overlay mode also keeps a scene open when others are replaced or unloaded.
 */
namespace WhatFate.Platform.Tests;

/// <summary>The engine's pause switch: the story's scenes stand still, an overlay scene runs on.</summary>
public sealed class PauseTests
{
    [Fact]
    public void While_paused_only_the_overlay_updates_and_moves_and_the_story_goes_on_where_it_stood()
    {
        using var content = new TestContent()
            .Scene("Story", """{ "objects": [ { "name": "S", "components": [ { "type": "Probe" }, { "type": "PanelGroup", "alpha": 0 } ] } ] }""")
            .Scene("Over", """{ "objects": [ { "name": "O", "components": [ { "type": "Probe" }, { "type": "PanelGroup", "alpha": 0 } ] } ] }""");
        GameHost host = content.Host();
        Engine engine = host.Engine;
        engine.Scenes.LoadScene("Story", LoadMode.Additive);
        engine.Scenes.LoadScene("Over", LoadMode.Overlay);
        host.RunFrames(2);
        PanelGroup story = host.Find("Story/S")!.GetComponent<PanelGroup>()!;
        PanelGroup over = host.Find("Over/O")!.GetComponent<PanelGroup>()!;
        int calls = 0, steps = 0;
        engine.Tweens.Alpha(story, 1f, 1f);
        engine.Tweens.Alpha(over, 1f, 1f);
        // The delay is tied to no object or scene, and still has to stand still during the pause.
        engine.Tweens.Delay(0.5f, () => calls++);
        host.Find("Story/S")!.GetComponent<Probe>()!.StartRoutine(Count());
        IEnumerable<Wait?> Count()
        {
            // Endless, with one step for each frame it is run in, so the count tells whether the
            // routine moved.
            while (true)
            {
                steps++;
                yield return null;
            }
        }
        // 15 frames are 0.25 s: the tweens are a quarter done and the delay has half its time
        // left.
        host.RunFrames(15);
        float storyAt = story.Alpha;
        int stepsAt = steps;
        engine.Log.Clear();

        engine.Paused = true;
        // Five seconds outlast the 1 s tweens and the 0.5 s delay, so whatever still ran would
        // have finished by now.
        host.RunFor(5);

        Assert.Equal(storyAt, story.Alpha);
        Assert.Equal(stepsAt, steps);
        Assert.Equal(0, calls);
        Assert.Equal(1f, over.Alpha);
        Assert.Contains("update O", engine.Log.Lines);
        Assert.DoesNotContain("update S", engine.Log.Lines);
        Assert.Equal(5.0, engine.PausedSeconds, 3);

        engine.Paused = false;
        host.RunFrames(1);
        // One frame moves a 1 s tween by 1/60: the time spent paused is not caught up.
        Assert.Equal(storyAt + 1f / 60f, story.Alpha, 4);
        // The delay had about 0.25 s left, so it fires within this half second, and only once.
        host.RunFor(0.5);
        Assert.Equal(1, calls);
    }

    [Fact]
    public void An_overlay_scene_stays_open_through_a_replacing_load_and_a_new_game()
    {
        using var content = new TestContent()
            .Scene("A", """{ "objects": [ { "name": "X" } ] }""")
            .Scene("Over", """{ "objects": [ { "name": "O" } ] }""");
        GameHost host = content.Host();
        host.Engine.Scenes.LoadScene("Over", LoadMode.Overlay);
        host.Engine.Scenes.LoadScene("A", LoadMode.Replace);
        host.RunFrames(2);
        host.Engine.Scenes.UnloadEverything();
        host.Engine.Scenes.LoadScene("A", LoadMode.Replace);
        host.RunFrames(2);
        // Over still stands first because it was never closed; A was closed and opened again
        // behind it.
        Assert.Equal(["Over", "A"], host.Engine.Scenes.Open.Select(s => s.Name));
        Assert.False(host.Find("Over/O")!.Destroyed);
    }
}
