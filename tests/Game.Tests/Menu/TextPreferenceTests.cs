/*
 * Runs a DialogUI in a TalkRig under different player preferences and measures what is revealed,
 * when, and with which blips. Preferences are static state on Player, so they are reset before and
 * after each test. Most tests set a preference first and then call Open, which returns once the
 * box is in dialog; the large-text test changes it afterwards to check that a line already shown
 * is laid out again.
 */
using WhatFate.Game.Tests.Dialogue;
using WhatFate.Platform;

namespace WhatFate.Game.Tests.Menu;

/// <summary>What the player's preferences do to the typewriter: text speed, auto-forward, voice blips, text size.</summary>
public sealed class TextPreferenceTests : IDisposable
{
    /// <summary>
    /// Preferences changed elsewhere in the process would otherwise alter the timings measured
    /// here.
    /// </summary>
    public TextPreferenceTests() => Player.Reset();

    public void Dispose() => Player.Reset();

    private static (TalkRig Rig, DialogUI Box) Open(float charSpeed, params string[] texts)
    {
        // The 34-character limit is the one the large-text test compares against.
        var rig = new TalkRig(blipSeconds: 0.001f);
        DialogUI box = rig.Box(limit: 34, charSpeed: charSpeed);
        box.ShowDialogUIWithoutFondu(texts.Select(t => TalkRig.Line(t)).ToList());
        rig.RunUntil(() => box.inDialog);
        return (rig, box);
    }

    /// <summary>Frames from one revealed unit to the next, at the game's own letter rate (0.8), per speed and frame rate.</summary>
    [Theory]
    [InlineData(TextSpeed.Normal, 60, 3)]
    [InlineData(TextSpeed.Normal, 30, 2)]
    [InlineData(TextSpeed.Slow, 60, 5)]
    [InlineData(TextSpeed.Slow, 30, 3)]
    [InlineData(TextSpeed.Fast, 60, 2)]
    [InlineData(TextSpeed.Fast, 30, 1)]
    public void Text_speed_scales_the_letter_step_and_normal_is_the_unscaled_rate(TextSpeed speed, int fps, int framesPerUnit)
    {
        Player.Preferences.TextSpeed = speed;
        (TalkRig rig, DialogUI box) = Open(0.8f, "abcdefghijklmnopqrstuvwxyz");
        float dt = 1f / fps;
        // Leaving the loop right after a reveal puts the count below at the start of a full
        // interval, clear of the opening frames.
        while (box.actualChar < 3)
        {
            rig.Engine.Step(dt);
        }
        int frames = 0;
        int from = box.actualChar;
        while (box.actualChar == from)
        {
            rig.Engine.Step(dt);
            frames++;
        }
        // Reveals land on whole frames, so the time varies with the rate: Normal takes 3 frames
        // (50 ms) at 60 a second but 2 (about 67 ms) at 30.
        Assert.Equal(framesPerUnit, frames);
    }

    [Fact]
    public void Instant_text_shows_each_line_whole_in_its_first_frame_with_no_blip()
    {
        Player.Preferences.TextSpeed = TextSpeed.Instant;
        (TalkRig rig, DialogUI box) = Open(0.8f, "Hello there, traveller.", "Next.");
        rig.Frame();
        // One frame is enough for the whole line, where the typewriter would need several per
        // letter at this rate.
        Assert.True(box.lineFinished);
        Assert.Equal("Hello there, traveller.", box.textBox.Text);
        Assert.Empty(rig.Blips());
    }

    [Theory]
    [InlineData("Short.")]
    [InlineData("A much longer line that takes a while to read through.")]
    public void Auto_forward_goes_on_after_a_wait_that_grows_with_the_line(string text)
    {
        Player.Preferences.AutoForward = true;
        (TalkRig rig, DialogUI box) = Open(2.5f, text, "Second line.");
        // The wait is measured from the frame that finished the line, so typing time, which also
        // grows with length, is left out.
        double shown = rig.RunUntil(() => box.lineFinished);
        double next = rig.RunUntil(() => box.actualLine == 1, 10);
        // The box can only move on at a frame, so it may be up to one frame late; the 0.001
        // absorbs rounding.
        Assert.InRange(next - shown, Preferences.AutoForwardSeconds(text.Length) - 0.001, Preferences.AutoForwardSeconds(text.Length) + TalkRig.Dt + 0.001);
    }

    [Fact]
    public void Auto_forward_waits_longer_for_a_longer_line_and_never_moves_a_line_while_off()
    {
        Assert.True(Preferences.AutoForwardSeconds(60) > Preferences.AutoForwardSeconds(10));
        (TalkRig rig, DialogUI box) = Open(2.5f, "Short.", "Second line.");
        rig.RunUntil(() => box.lineFinished);
        // Ten seconds is the same allowance the test above gives for the box to advance with
        // auto-forward on.
        rig.Run(10);
        Assert.Equal(0, box.actualLine);
    }

    [Fact]
    public void Voice_blips_off_types_the_line_in_silence()
    {
        Player.Preferences.VoiceBlips = false;
        (TalkRig rig, DialogUI box) = Open(2.5f, "Quiet words here.");
        rig.RunUntil(() => box.lineFinished);
        // The full text shows that the line was really typed, so the lack of blips is not due to
        // nothing happening.
        Assert.Equal("Quiet words here.", box.textBox.Text);
        Assert.Empty(rig.Blips());
    }

    [Fact]
    public void Large_text_enlarges_the_letters_at_once_and_lays_the_line_out_to_the_lowered_limit()
    {
        string text = "one two three four five six seven eight nine ten eleven twelve";
        (TalkRig rig, DialogUI box) = Open(2.5f, text);
        rig.RunUntil(() => box.lineFinished);
        float normalSize = box.textBox.FontSize;
        Assert.All(box.textBox.Text.Split('\n'), l => Assert.InRange(l.Length, 0, 34));
        // Some line must exceed 28 characters at normal size, or the lowered limit checked at the
        // end would prove nothing.
        Assert.Contains(box.textBox.Text.Split('\n'), l => l.Length > 28);

        Player.Preferences.LargeText = true;
        // The line is already complete, so it has to be laid out afresh once the preference is
        // applied and a frame has run.
        PlayerEffects.Apply(rig.Engine);
        rig.Frame();

        // The label keeps the scene's size; the layout draws its letters larger, as every label's.
        Assert.Equal(normalSize, box.textBox.FontSize, 3);
        DrawItem drawn = rig.Engine.Layout.Items.Single(i => i.Kind == DrawKind.Text && ReferenceEquals(i.Object, box.textBox.SceneObject));
        Assert.Equal(normalSize * Preferences.LargeTextScale, drawn.FontSize, 3);
        // Breaks may move between words, so spaces and newlines are ignored; letters must not be
        // lost or repeated.
        Assert.Equal(text.Replace(" ", ""), box.textBox.Text.Replace("\n", "").Replace(" ", ""));
        Assert.All(box.textBox.Text.Split('\n'), l => Assert.InRange(l.Length, 0, 28));
    }
}
