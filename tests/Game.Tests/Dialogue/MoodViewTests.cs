/*
 * Checks which label, voice, portrait size and face the mood view uses for each line, and how the
 * view, its cover and Aelia's panel fade. Each test builds a fresh TalkRig, steps its engine frame
 * by frame and reads the view's state. Open shows lines with no opening fade and Advance moves on
 * to the next one; tests of the fades run the rig for set times chosen around a fade's end.
 */
using System.Numerics;
using WhatFate.Platform;
using M = WhatFate.Game.Mood;

namespace WhatFate.Game.Tests.Dialogue;

public sealed class MoodViewTests
{
    /// <summary>
    /// The blip clip lasts 0.001 s, less than a frame of 1/60 s, so it has ended by the next frame.
    /// The two limits, 34 and 12, differ so that charaLineMax tells which label is in use.
    /// </summary>
    private static (TalkRig Rig, MoodUI View) Open(params DialogLine[] lines)
    {
        var rig = new TalkRig(blipSeconds: 0.001f);
        MoodUI view = rig.Mood(moodLimit: 34, aeliaLimit: 12, charSpeed: 2.5f);
        view.InstaShowDialogUI([.. lines]);
        return (rig, view);
    }

    /// <summary>
    /// The wait comes first because a tap on a line that is still being typed only completes it. On
    /// the last line the same tap ends the conversation.
    /// </summary>
    private static void Advance(TalkRig rig, MoodUI view)
    {
        rig.RunUntil(() => view.lineFinished);
        rig.Tap();
        rig.Frame();
    }

    [Fact]
    public void Aelia_alone_speaks_in_her_own_label_drawn_above_and_the_others_go_back_to_the_mood_label()
    {
        (TalkRig rig, MoodUI view) = Open(
            TalkRig.Line("Hello, I am Aelia.", aelia: true),
            TalkRig.Line("Hi!", left: true),
            TalkRig.Line("Lea reads it out.", left: true, aelia: true));

        // A line flagged for Aelia that is not a left line goes to her own label. No frame has run
        // yet, so the switch is done by the time InstaShowDialogUI returns.
        Assert.Same(view.AeliaTextBox, view.textBox);
        Assert.Equal(12, view.charaLineMax);
        Assert.Equal(5, view.AeliaCanvasPrio!.DrawOrder);
        rig.RunUntil(() => view.lineFinished);
        Assert.Equal("Hello, I am\nAelia.", view.AeliaTextBox!.Text);

        Advance(rig, view);
        Assert.Same(view.MoodTextbox, view.textBox);
        Assert.Equal(34, view.charaLineMax);
        Assert.Equal(0, view.AeliaCanvasPrio.DrawOrder);
        Assert.Equal("", view.AeliaTextBox.Text);

        Advance(rig, view);
        // This line is both left and Aelia: her voice reads it, but it stays in the mood label,
        // and both portraits shrink to 0.8.
        Assert.Same(view.MoodTextbox, view.textBox);
        Assert.Equal(0.8f, view.LeftChara!.Rect.LocalScale.X, 3);
        Assert.Equal(0.8f, view.RightChara!.Rect.LocalScale.X, 3);
        rig.Audio.Clear();
        rig.RunUntil(() => view.lineFinished);
        Assert.All(rig.Blips(), b => Assert.Equal("blip_aelia", b.Clip));
    }

    /// <summary>
    /// A left line without Aelia also takes her clip and the range 1.4 to 1.5, not the 1.2 to 1.3
    /// that the rig sets as LeaMin and LeaMax.
    /// </summary>
    [Theory]
    [InlineData(true, false, "blip_aelia", 1.4f, 1.5f)]
    [InlineData(false, true, "blip_aelia", 1.4f, 1.5f)]
    [InlineData(false, false, "blip_mood", 0.7f, 0.8f)]
    public void Each_speaker_gets_the_voice_and_pitch_range_of_the_line(bool left, bool aelia, string clip, float min, float max)
    {
        (TalkRig rig, MoodUI view) = Open(TalkRig.Line("Some words to say out loud.", left, aelia));
        rig.RunUntil(() => view.lineFinished);

        var blips = rig.Blips();
        Assert.NotEmpty(blips);
        Assert.All(blips, b =>
        {
            Assert.Equal(clip, b.Clip);
            Assert.InRange(b.Pitch, min, max);
        });
    }

    [Fact]
    public void Faces_follow_the_speaker_and_an_empty_mood_keeps_the_face()
    {
        (TalkRig rig, MoodUI view) = Open(
            TalkRig.Line("Steve talks.", lea: M.Sad, steve: M.Happy),
            TalkRig.Line("Lea talks.", left: true, lea: M.Empty, steve: M.wut));

        Character lea = view.LeftChara!, steve = view.RightChara!;
        Assert.Equal(new Vector3(1, 1, 1), steve.Rect.LocalScale);
        Assert.Equal(Color.White, steve.GetComponent<Image>()!.Color);
        Assert.Equal(new Vector3(0.8f, 0.8f, 1), lea.Rect.LocalScale);
        Assert.True(lea.Sad.ActiveSelf);
        Assert.True(steve.Happy.ActiveSelf);

        Advance(rig, view);
        Assert.True(lea.Sad.ActiveSelf);
        Assert.Equal(new Vector3(1, 1, 1), lea.Rect.LocalScale);
        Assert.True(steve.wut.ActiveSelf);
        Assert.False(steve.Happy.ActiveSelf);
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f, 1), steve.wut.GetComponent<Image>()!.Color);
    }

    [Fact]
    public void A_line_that_shows_aelias_panel_holds_its_typing_while_the_panel_fades_in()
    {
        var rig = new TalkRig();
        MoodUI view = rig.Mood(charSpeed: 2.5f);
        DialogLine line = TalkRig.Line("Look!", left: true, events: () =>
        {
            view.ShowAeliaCanvas(1);
            view.EventForSeconds(1);
        });
        rig.Frame();
        double start = rig.Engine.Time;
        view.InstaShowDialogUI([line]);

        Assert.True(view.AeliaCanvas!.ActiveSelf);
        double first = rig.RunUntil(() => view.actualChar > 0);
        // The first letter comes in the frame after the hold of 1 s, at 1 + 1/60 s. The window,
        // about 1.008 to 1.025 s, fails a letter that is one frame early or late.
        Assert.InRange(first - start, 1.0 + TalkRig.Dt * 0.5, 1.0 + TalkRig.Dt * 1.5);
        Assert.Equal(1f, view.AeliaCanvas.GetComponent<PanelGroup>()!.Alpha);

        view.HideAeliaCanvas(0.5f);
        rig.Run(0.55);
        Assert.False(view.AeliaCanvas.ActiveSelf);
    }

    // A show during the hide's fade ends that fade: its end must not put the panel away again.
    [Fact]
    public void Aelias_panel_shown_while_it_fades_out_stays_shown()
    {
        var rig = new TalkRig();
        MoodUI view = rig.Mood();
        view.ShowAeliaCanvas(0.2f);
        rig.Run(0.3);

        view.HideAeliaCanvas(1);
        rig.Run(0.5);
        view.ShowAeliaCanvas(1);
        // The hide would have ended 0.5 s into this run, so 2 s passes both that moment and the
        // end of the new fade.
        rig.Run(2);

        Assert.True(view.AeliaCanvas!.ActiveSelf);
        Assert.Equal(1f, view.AeliaCanvas.GetComponent<PanelGroup>()!.Alpha);
    }

    [Fact]
    public void The_end_of_a_conversation_covers_the_screen_until_the_next_opening()
    {
        (TalkRig rig, MoodUI view) = Open(TalkRig.Line("Bye."));
        Image cover = view.fondu!.GetComponent<Image>()!;
        view.FonduBlanc();
        Advance(rig, view);
        Assert.False(view.IsActive());
        Assert.False(view.canvasGroup!.BlocksInput);
        rig.Run(0.65);
        Assert.Equal(1f, view.fondu.Alpha);
        Assert.Equal(Color.White, cover.Color);
        Assert.Equal(0f, view.canvasGroup.Alpha);
        rig.Run(5);
        Assert.Equal(1f, view.fondu.Alpha);

        view.ShowDialogUI([TalkRig.Line("Hello again.")]);
        Assert.Equal(Color.Black, cover.Color);
        // The opening runs in sequence: the cover clears within 1.05 s while the view is still at
        // 0, and only then does the view fade in.
        rig.Run(1.05);
        Assert.Equal(0f, view.fondu.Alpha);
        Assert.Equal(0f, view.canvasGroup.Alpha);
        rig.Run(2.2);
        Assert.Equal(1f, view.canvasGroup.Alpha);
    }

    [Fact]
    public void An_instant_opening_right_after_a_hide_is_not_darkened_by_the_hide()
    {
        (TalkRig rig, MoodUI view) = Open(TalkRig.Line("One."));
        view.HideDialogUI();
        rig.Run(0.2);
        view.InstaShowDialogUI([TalkRig.Line("Two.")]);
        // A hide covers the screen within 0.65 s, so one left running would show within this
        // second.
        rig.Run(1);

        Assert.Equal(0f, view.fondu!.Alpha);
        Assert.Equal(1f, view.canvasGroup!.Alpha);
    }

    // Hidden while the cover still clears (0.2 s), after it (1 s) or while the view fades in (2.5 s):
    // the opening's fades stop with it, so the screen ends covered and the view clear.
    [Theory]
    [InlineData(0.2)]
    [InlineData(1.0)]
    [InlineData(2.5)]
    public void A_hide_during_the_cover_opening_never_shows_the_view(double hideAt)
    {
        var rig = new TalkRig();
        MoodUI view = rig.Mood();
        int runs = 0;
        view.ShowDialogUI([TalkRig.Line("Never.", events: () => runs++)]);
        rig.Run(hideAt);
        view.HideDialogUI();
        // The whole opening takes less than 5 s, so one that survived the hide would have reached
        // the line and raised runs.
        rig.Run(5);

        Assert.Equal(0, runs);
        Assert.False(view.inDialog);
        Assert.Equal(0f, view.canvasGroup!.Alpha);
        Assert.Equal(1f, view.fondu!.Alpha);
    }

    [Fact]
    public void The_story_flags_asked_for_at_start_up_are_set_on_the_view()
    {
        var rig = new TalkRig();
        // The flag is asked for after the rig, whose constructor resets the game state, and before
        // the view, which must have it once added, as no frame runs.
        StoryFlags.Set(["AeliaSpecial"]);
        MoodUI view = rig.Mood();
        GameState.Reset();

        Assert.True(view.AeliaSpecial);
        Assert.False(view.AeliaSecondPlayer);
    }
}
