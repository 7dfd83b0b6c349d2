using System.Runtime.CompilerServices;
using WhatFate.Platform;

namespace WhatFate.Game.Tests.Dialogue;

public sealed class LauncherTests
{
    /// <summary>
    /// The compiler fills in the path of this source file when the argument is left out. The search
    /// climbs from there to the first folder holding content/scenes, so it does not depend on the
    /// working directory of the test run.
    /// </summary>
    private static string ContentDir([CallerFilePath] string here = "")
    {
        for (DirectoryInfo? d = new(Path.GetDirectoryName(here)!); d is not null; d = d.Parent)
        {
            if (Directory.Exists(Path.Combine(d.FullName, "content", "scenes")))
            {
                return Path.Combine(d.FullName, "content");
            }
        }
        throw new DirectoryNotFoundException("no content folder");
    }

    /// <summary>
    /// The white panel and the dialog are set on the component before it is added, so they are
    /// there from its first frame. The panel starts clear; an opaque one later is the launcher's
    /// doing.
    /// </summary>
    private static DEBUGLaunchDialogScene Launcher(Engine engine, Scene scene, DEBUGLaunchDialogScene fields)
    {
        SceneObject white = engine.CreateObject("White", null, scene);
        fields.white = engine.AddComponent<PanelGroup>(white);
        fields.white.Alpha = 0;
        SceneObject o = engine.CreateObject("Launcher", null, scene);
        fields.dial = engine.AddComponent(o, new Dialog { lines = [TalkRig.Line("Hello there."), TalkRig.Line("Hi.", left: true)] }) as Dialog
            ?? throw new InvalidOperationException();
        return (DEBUGLaunchDialogScene)engine.AddComponent(o, fields);
    }

    [Fact]
    public void The_first_story_scene_loads_the_overlay_beside_it_and_always_opens_with_the_cover()
    {
        new TalkRig();
        // With both static instances empty the launcher finds no view and has to load the overlay
        // itself.
        MoodUI.instance = null;
        MusiqueManager.instance = null;
        var engine = new Engine(new ContentLibrary(ContentDir(), new ComponentRegistry(typeof(MoodUI).Assembly)));
        Scene street = engine.Scenes.OpenNew("Street");
        DEBUGLaunchDialogScene launcher = Launcher(engine, street, new DEBUGLaunchDialogScene
        {
            startfade = true, InstaDial = true, SceneShow = true, Lea = true, Aelia = true, Steve = false,
        });

        engine.Step(TalkRig.Dt);
        // The white cover is up one frame before the view exists, so the street is not seen bare
        // while the overlay loads.
        Assert.Equal(1f, launcher.white!.Alpha);
        Assert.Null(MoodUI.instance);
        engine.Step(TalkRig.Dt);
        MoodUI view = Assert.IsType<MoodUI>(MoodUI.instance);
        Assert.True(view.IsActive());
        Assert.False(view.inDialog);
        Assert.True(view.LeftChara!.SceneObject.ActiveSelf);
        Assert.False(view.RightChara!.SceneObject.ActiveSelf);
        Assert.Contains(engine.Scenes.Open, s => s.Name == "Street");

        for (int i = 0; i < 15; i++)
        {
            engine.Step(TalkRig.Dt);
        }
        // The launcher's own cover is gone by now and the view's has taken over, already partly
        // faded. The conversation has not begun even with InstaDial set.
        Assert.Equal(0f, launcher.white.Alpha);
        Assert.InRange(view.fondu!.Alpha, 0.6f, 0.9f);
        Assert.False(view.inDialog);
    }

    /// <summary>
    /// SceneShow puts one second before the opening, and without InstaDial typing follows 3.7
    /// seconds after it. With both in effect that makes 1.0 + 3.7 = 4.7.
    /// </summary>
    [Theory]
    [InlineData(false, false, 0.0, 3.7)]
    [InlineData(true, false, 1.0, 4.7)]
    [InlineData(false, true, 0.0, 0.0)]
    [InlineData(true, true, 1.0, 1.0)]
    public void With_the_view_present_the_conversation_starts_after_the_asked_wait_and_opening(
        bool sceneShow, bool instaDial, double opensAt, double typesAt)
    {
        var rig = new TalkRig();
        MoodUI view = rig.Mood(charSpeed: 2.5f);
        rig.Frame();
        Launcher(rig.Engine, rig.Scene, new DEBUGLaunchDialogScene { SceneShow = sceneShow, InstaDial = instaDial, Lea = true, Steve = true });
        double start = rig.Engine.Time;

        double opened = rig.RunUntil(() => view.IsActive());
        double typed = rig.RunUntil(() => view.actualChar > 0);

        // In the frame after the wait (typing one or two frames after the opening), within half a frame.
        Assert.InRange(opened - start, opensAt + TalkRig.Dt * 0.5, opensAt + TalkRig.Dt * 1.5);
        Assert.InRange(typed - start, typesAt + TalkRig.Dt * 0.5, typesAt + TalkRig.Dt * 2.5);
        Assert.True(view.RightChara!.SceneObject.ActiveSelf);
    }

    // Entered with the overlay already open (a live reload), a scene that starts under its own
    // opaque cover is uncovered as when the overlay arrives, not left white behind the talk.
    [Fact]
    public void With_the_view_present_a_scene_under_its_own_cover_is_uncovered()
    {
        var rig = new TalkRig();
        rig.Mood(charSpeed: 2.5f);
        rig.Frame();
        DEBUGLaunchDialogScene launcher = Launcher(rig.Engine, rig.Scene, new DEBUGLaunchDialogScene { startfade = true, InstaDial = true });
        rig.Frame();
        Assert.InRange(launcher.white!.Alpha, 0.8f, 1f);
        rig.Run(0.25);
        Assert.Equal(0f, launcher.white.Alpha);
    }

    [Fact]
    public void Changing_scene_waits_a_second_and_a_half()
    {
        var rig = new TalkRig();
        DEBUGLaunchDialogScene launcher = Launcher(rig.Engine, rig.Scene, new DEBUGLaunchDialogScene { Scene = "Nowhere" });
        rig.Frame();
        rig.Engine.Log.Clear();
        launcher.GotoScene();
        // The checks at 1.45 and 1.55 seconds enclose the delay. No scene has this name, so a log
        // line naming it shows that the change was attempted.
        rig.Run(1.45);
        Assert.DoesNotContain(rig.Engine.Log.Lines, l => l.Contains("Nowhere", StringComparison.Ordinal));
        rig.Run(0.1);
        Assert.Contains(rig.Engine.Log.Lines, l => l.Contains("Nowhere", StringComparison.Ordinal));
    }

    [Fact]
    public void A_background_is_revealed_by_a_white_flash()
    {
        var rig = new TalkRig();
        DEBUGLaunchDialogScene launcher = Launcher(rig.Engine, rig.Scene, new DEBUGLaunchDialogScene());
        launcher.back = rig.Group(rig.Obj("Back"));
        launcher.back.Alpha = 0;
        rig.Run(0.5);
        launcher.LightShowBackGround();
        // The flash is still rising at 0.2 seconds and near full at 0.85. The background is fully
        // opaque by 1.2, and by 1.9 the white has cleared away to reveal it.
        rig.Run(0.2);
        Assert.InRange(launcher.white!.Alpha, 0.6f, 0.95f);
        rig.Run(0.65);
        Assert.InRange(launcher.white.Alpha, 0.9f, 1f);
        rig.Run(0.35);
        Assert.Equal(1f, launcher.back.Alpha);
        rig.Run(0.7);
        Assert.Equal(0f, launcher.white.Alpha);
    }
}
