/*
 * Checks that a tap on the title fades its cover to black and then replaces the title with the
 * next scene. The constructor builds a small content folder and a title by hand, so most tests
 * control each frame's input through Run and load an almost empty Street. The last test instead
 * runs the game's own content on a GameHost to confirm that the real title scene is wired the same
 * way. Loading Street can leave static instances behind, which Dispose clears.
 */
using System.Runtime.CompilerServices;
using WhatFate.Platform;

namespace WhatFate.Game.Tests;

public sealed class TitleScreenTests : IDisposable
{
    private const float Frame = 1f / 60;
    /// <summary>
    /// The GUID gives each test instance its own folder, so deleting one cannot disturb another.
    /// </summary>
    private readonly string _root = Path.Combine(Path.GetTempPath(), "wf-title-" + Guid.NewGuid().ToString("N"));
    private readonly Engine _engine;
    private readonly PanelGroup _cover;
    private readonly TitleScreen _title;

    public TitleScreenTests()
    {
        Directory.CreateDirectory(Path.Combine(_root, "scenes"));
        // TitleScreen loads its next scene by name from the content folder, so a file called
        // Street must exist; one object is enough.
        File.WriteAllText(Path.Combine(_root, "scenes", "Street.json"), """{ "objects": [ { "name": "Here" } ] }""");
        var registry = new ComponentRegistry(typeof(Component).Assembly, typeof(GameAssembly).Assembly);
        _engine = new Engine(new ContentLibrary(_root, registry));
        // The title is assembled in code and not loaded, which is why the folder needs no Title
        // file.
        var scene = _engine.Scenes.OpenNew("Title");
        SceneObject canvas = _engine.CreateObject("Canvas", null, scene);
        SceneObject cover = _engine.CreateObject("Cover", canvas, scene);
        _cover = _engine.AddComponent<PanelGroup>(cover);
        _cover.Alpha = 0;
        _title = (TitleScreen)_engine.AddComponent(canvas, new TitleScreen { cover = _cover, nextScene = "Street" });
    }

    public void Dispose()
    {
        Directory.Delete(_root, recursive: true);
        // The street run publishes the overlay's single components; later tests must not find them.
        foreach (Type type in typeof(GameAssembly).Assembly.GetTypes())
        {
            // Covers component classes that declare a public static field named "instance"; others
            // are skipped by the pattern.
            if (type.IsSubclassOf(typeof(Component))
                && type.GetField("instance", System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Static) is { } field)
            {
                // The first null is the target, which a static field does not need; the second is
                // the value stored.
                field.SetValue(null, null);
            }
        }
    }

    private bool StreetOpen => _engine.Scenes.Open.Any(s => s.Name == "Street");

    private void Run(float seconds, Action<InputFrame>? firstFrame = null)
    {
        // Rounding matters because 1f / 60 is inexact: 0.5 s must give 30 frames, not 31.
        for (int i = 0; i < Math.Round(seconds / Frame); i++)
        {
            // Input is cleared before each step, so a press made in the first frame lasts for that
            // frame alone and is not seen as repeated taps.
            _engine.Input.Clear();
            if (i == 0)
            {
                firstFrame?.Invoke(_engine.Input);
            }
            _engine.Step(Frame);
        }
    }

    [Theory]
    [InlineData("click")]
    [InlineData("space")]
    [InlineData("touch")]
    public void A_tap_fades_to_black_then_loads_the_next_scene_in_place_of_the_title(string how)
    {
        // Half a second without input first, to show that the title does not begin by itself.
        Run(0.5f);
        Assert.False(_title.Begun);
        Assert.Equal(0, _cover.Alpha);

        Run(0.5f, input =>
        {
            switch (how)
            {
                case "click": input.PrimaryPressed = true; break;
                case "space": input.SetKeyDown(Key.Space); break;
                default: input.AddTouch(new Touch(0, TouchPhase.Began, default)); break;
            }
        });
        Assert.True(_title.Begun);
        // Halfway through, the cover is partly opaque; the wide range allows for easing and frame
        // rounding while ruling out an instant jump.
        Assert.InRange(_cover.Alpha, 0.3f, 0.7f);
        Assert.False(StreetOpen);

        // Brings the time since the tap to 1.1 s, enough for the fade to end and the load to
        // complete.
        Run(0.6f);
        Assert.True(StreetOpen);
        Assert.DoesNotContain(_engine.Scenes.Open, s => s.Name == "Title");
    }

    [Fact]
    public void Later_taps_and_presses_change_nothing()
    {
        Run(0.1f, input => input.PrimaryPressed = true);
        // Taken after the first tap has started its fade, so any further tween would raise the
        // count.
        int fades = _engine.Tweens.Count;
        Run(0.4f, input => input.PrimaryPressed = true);
        // Calls the method directly as well, so the guard has to hold for callers other than
        // input.
        _title.Begin();
        Assert.Equal(fades, _engine.Tweens.Count);
        // The one fade, begun at the first tap, ends on time and loads once.
        Run(0.55f);
        // 0.1 + 0.4 + 0.55 = 1.05 s have passed since the first tap.
        Assert.True(StreetOpen);
        // An empty queue shows that the extra taps did not leave a second load waiting.
        Assert.Equal(0, _engine.Scenes.PendingCount);
    }

    [Fact]
    public void No_tap_no_load()
    {
        Run(3f);
        Assert.False(StreetOpen);
        Assert.Equal(0, _cover.Alpha);
    }

    [Fact]
    public void The_games_title_scene_waits_for_a_tap_then_opens_the_street()
    {
        var registry = new ComponentRegistry(typeof(Component).Assembly, typeof(GameAssembly).Assembly);
        var host = new GameHost(new ContentLibrary(GameContent(), registry));
        host.Engine.Scenes.StartAt("Title");
        // Three seconds without input: the real scene must not move on by timer.
        host.RunFor(3);
        Assert.Contains(host.Engine.Scenes.Open, s => s.Name == "Title");
        Assert.DoesNotContain(host.Engine.Scenes.Open, s => s.Name == "Street");

        host.Tap();
        host.RunFor(1.5);
        Assert.Contains(host.Engine.Scenes.Open, s => s.Name == "Street");
        Assert.DoesNotContain(host.Engine.Scenes.Open, s => s.Name == "Title");
    }

    private static string GameContent([CallerFilePath] string here = "")
    {
        for (DirectoryInfo? d = new(Path.GetDirectoryName(here)!); d is not null; d = d.Parent)
        {
            // Looks for content/scenes and not just content, so an unrelated folder of that name
            // is passed over.
            if (Directory.Exists(Path.Combine(d.FullName, "content", "scenes")))
            {
                return Path.Combine(d.FullName, "content");
            }
        }
        throw new DirectoryNotFoundException("no content folder above " + here);
    }
}
