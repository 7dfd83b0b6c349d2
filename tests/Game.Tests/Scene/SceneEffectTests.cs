/*
 * Times the fades of scene effects by adding each component to a PanelGroup and reading its Alpha
 * at set moments. The Cover helpers build that group at a chosen starting opacity, and the rig
 * then steps the engine to the expected time. The first three tests use a plain StageRig, while
 * the ending needs OverlayRig because it also starts music held by the overlay scene. Starting
 * opacities are chosen to differ from the first value expected where the effect has to set it.
 */
using WhatFate.Platform;

namespace WhatFate.Game.Tests;

public sealed class SceneEffectTests
{
    private const float F = StageRig.Frame;

    [Theory]
    [InlineData(true, 0.5f)]
    [InlineData(false, 1f)]
    public void The_logo_breathes_to_its_peak_and_back_for_ever(bool almost, float peak)
    {
        var rig = new StageRig();
        PanelGroup logo = Cover(rig, 0f);
        rig.Engine.AddComponent(logo.SceneObject, new BreathLogo { almost = almost });

        // The scene start is the first frame, at 1/60 s.
        rig.At(F + 2.1, () => logo.Alpha == peak, "peak");
        // Each rise or fall takes 2.1 s, so a full breath is 4.2 s and the next peak comes at 6.3
        // s.
        rig.At(F + 4.2, () => logo.Alpha == 0f, "out");
        rig.At(F + 6.3, () => logo.Alpha == peak, "second peak");
        rig.RunUntil(F + 7.3);
        // One second after the second peak the fall is not yet half done, so a value strictly
        // between the ends shows that the logo is still moving.
        Assert.InRange(logo.Alpha, 0.01f, peak - 0.01f);
    }

    [Fact]
    public void Poof_clears_a_cover_to_half_and_no_further()
    {
        var rig = new StageRig();
        PanelGroup cover = Cover(rig, 1f);
        var poof = (DisappearBlack)rig.Engine.AddComponent(cover.SceneObject, new DisappearBlack());

        poof.poof();
        rig.At(0.5, () => cover.Alpha == 0.5f, "half");
        // The second call comes with the cover already at half; a fade relative to the current
        // opacity would take it lower by the 2 s mark.
        poof.poof();
        rig.RunUntil(2);
        Assert.Equal(0.5f, cover.Alpha);
        Assert.True(cover.SceneObject.ActiveSelf);
    }

    [Fact]
    public void StartFade_makes_its_cover_opaque_then_clears_it()
    {
        var rig = new StageRig();
        PanelGroup cover = Cover(rig, 0f);
        // Turned off beforehand so that the last assertion can show the effect does not switch it
        // on while the cover is opaque.
        cover.BlocksInput = false;
        rig.Engine.AddComponent(cover.SceneObject, new StartFade());

        rig.Host.Frame();
        Assert.Equal(1f, cover.Alpha);
        rig.At(F + 1.5, () => cover.Alpha == 0f, "clear");
        Assert.True(cover.SceneObject.ActiveSelf);
        Assert.False(cover.BlocksInput);
    }

    [Fact]
    public void The_ending_starts_the_app_music_and_shows_its_texts_one_after_the_other()
    {
        var rig = new OverlayRig();
        // OverlayRig has already run a frame while loading, so times are counted from here and not
        // from zero.
        double t0 = rig.Time;
        Scene scene = rig.Engine.Scenes.OpenNew("Ending");
        PanelGroup screen = Cover(rig.Engine, scene, 1f);
        PanelGroup[] texts = [Cover(rig.Engine, scene, 1f), Cover(rig.Engine, scene, 1f), Cover(rig.Engine, scene, 1f)];
        PanelGroup card = Cover(rig.Engine, scene, 1f);
        rig.Engine.AddComponent(screen.SceneObject, new SHowEnding { text1 = texts[0], text2 = texts[1], text3 = texts[2], backing = card });

        // No frame has run since the component was added, so the hiding and the music start happen
        // during AddComponent; otherwise the opaque covers would show.
        Assert.All(texts, t => Assert.Equal(0f, t.Alpha));
        Assert.Equal(0f, card.Alpha);
        Assert.Equal(0f, screen.Alpha);
        Assert.Same(rig.Music.AppMusic, rig.MusicSource.Clip);
        Assert.True(rig.MusicSource.IsPlaying);
        rig.At(t0 + 2, () => screen.Alpha == 1f, "screen");
        // The texts start 3.3 s apart, the first 8 s after the component is added.
        double[] begins = [8, 11.3, 14.6];
        for (int i = 0; i < 3; i++)
        {
            rig.At(t0 + begins[i] + F, () => texts[i].Alpha > 0f, $"text {i + 1} begins");
            Assert.Equal(i == 0 ? texts[0].Alpha : 1f, card.Alpha); // the texts' card comes with the first
            rig.At(t0 + begins[i] + 0.8, () => texts[i].Alpha == 1f, $"text {i + 1} shown");
            if (i < 2)
            {
                // A fade lasts 0.8 s of the 3.3 s gap, so the next text must still be hidden.
                Assert.Equal(0f, texts[i + 1].Alpha);
            }
        }
        rig.RunUntil(t0 + 20);
        Assert.All(texts, t => Assert.Equal(1f, t.Alpha));
    }

    /// <summary>
    /// Uses the scene opened last.
    /// </summary>
    private static PanelGroup Cover(StageRig rig, float alpha) => Cover(rig.Engine, rig.Engine.Scenes.Open[^1], alpha);

    private static PanelGroup Cover(Engine engine, Scene scene, float alpha)
    {
        SceneObject o = engine.CreateObject("Cover", null, scene);
        var group = engine.AddComponent<PanelGroup>(o);
        group.Alpha = alpha;
        return group;
    }
}
