/*
 * Checks how a conversation is typed, advanced, held, opened and closed, mostly on the plain
 * dialog box and, for opening times, on the mood view too. Most tests start from Open, which
 * returns in the frame the conversation begins, before a letter is typed; the others build a rig
 * themselves because the opening is what they measure or interrupt. From there each test steps
 * frames and reads the box's public state. Timing is judged to the frame, so the order of Tap,
 * Frame and Run calls matters.
 */
using WhatFate.Platform;

namespace WhatFate.Game.Tests.Dialogue;

public sealed class TypewriterTests
{
    private static (TalkRig Rig, DialogUI Box) Open(params DialogLine[] lines)
    {
        // A blip of 0.001 s is far shorter than a frame, so it is over before the next letter
        // comes.
        var rig = new TalkRig(blipSeconds: 0.001f);
        // At this speed the box types one letter a frame, which the tests below count on.
        DialogUI box = rig.Box(charSpeed: 2.5f);
        box.ShowDialogUIWithoutFondu([.. lines]);
        rig.RunUntil(() => box.inDialog);
        return (rig, box);
    }

    [Fact]
    public void A_blip_sounds_unless_the_next_unit_is_a_space_or_a_full_stop()
    {
        (TalkRig rig, DialogUI box) = Open(TalkRig.Line("Hi yo."));
        var blipped = new List<bool>();
        while (!box.lineFinished)
        {
            int before = rig.Blips().Count;
            rig.Frame();
            blipped.Add(rig.Blips().Count > before);
        }

        // One entry per letter of "Hi yo.": H sounds (i is next), i does not (a space is next),
        // the space sounds (y is next), y sounds, o does not (the full stop is next), and the last
        // character does not.
        Assert.Equal([true, false, true, true, false, false], blipped);
        Assert.All(rig.Blips(), b => Assert.Equal("blip_aelia", b.Clip));
    }

    [Fact]
    public void A_tap_completes_the_line_the_next_starts_the_next_line_and_one_past_the_last_closes()
    {
        (TalkRig rig, DialogUI box) = Open(TalkRig.Line("First line, rather long."), TalkRig.Line("Second."));
        // Six frames type six of the 24 letters, so the tap falls in the middle of the line.
        rig.Run(0.1);
        rig.Tap();
        rig.Frame();
        Assert.Equal("First line, rather long.", box.textBox!.Text);
        Assert.True(box.lineFinished);

        rig.Tap();
        rig.Frame();
        Assert.Equal(1, box.actualLine);
        // The new line types its first letter in the very frame of the tap.
        Assert.Equal("S", box.textBox.Text);

        // The first of these taps completes "Second.", the other closes the conversation.
        rig.Tap();
        rig.Frame();
        rig.Tap();
        rig.Frame();
        Assert.False(box.inDialog);
        // The conversation ends at once, but the box stays active through its closing fade of 0.6
        // s; 0.65 s is just past it.
        Assert.True(box.IsActive());
        rig.Run(0.65);
        Assert.False(box.IsActive());
        Assert.False(box.canvasGroup!.BlocksInput);
        // Closing leaves actualLine on the last line shown.
        Assert.Equal(1, box.actualLine);
    }

    [Fact]
    public void A_tap_during_the_opening_or_a_hold_does_nothing_and_is_not_remembered()
    {
        var rig = new TalkRig();
        DialogUI box = rig.Box(charSpeed: 2.5f);
        DialogLine first = TalkRig.Line("Held for two seconds.");
        first.actionAfterLine.Add("hold", () => box.EventForSeconds(2));
        box.ShowDialogUI([first]);
        rig.Run(1);
        rig.Tap();
        rig.Frame();
        // The line's event starts its hold as the conversation begins, so the 2 s are counted from
        // here.
        double current = rig.RunUntil(() => box.inDialog);
        rig.Run(1);
        rig.Tap();
        rig.Frame();
        Assert.Equal("", box.textBox!.Text);

        double firstLetter = rig.RunUntil(() => box.textBox.Text.Length > 0);
        // Within half a frame of the frame after the hold ends: one late frame fails.
        Assert.InRange(firstLetter - current, 2.0 + TalkRig.Dt * 0.5, 2.0 + TalkRig.Dt * 1.5);
        // A remembered tap would have completed the line, showing all of it instead of one letter.
        Assert.Equal(1, box.textBox.Text.Length);
        Assert.Equal(0, box.eventsLeft);
    }

    [Fact]
    public void Automatic_mode_ignores_taps_and_advances_on_request_even_mid_line()
    {
        (TalkRig rig, DialogUI box) = Open(TalkRig.Line("One long first line."), TalkRig.Line("Two."), TalkRig.Line("Three."));
        box.RetToGo();
        rig.Run(0.05);
        Assert.Equal(0, box.actualLine);

        box.SetAutomata(true);
        rig.Frame();
        Assert.Equal(1, box.actualLine);
        rig.Tap();
        rig.Frame();
        // The tap's frame only typed the next letter; a tap that counted would have shown "Two."
        // whole.
        Assert.Equal("Tw", box.textBox!.Text);

        box.RetToGo();
        rig.Frame();
        Assert.Equal(2, box.actualLine);
        box.HideDialogUI();
        rig.Run(1);
        box.ShowDialogUIWithoutFondu([TalkRig.Line("Again.")]);
        // Automatic mode outlasts closing and reopening: whoever switches it on has to switch it
        // off.
        Assert.True(box.automatic);
    }

    [Theory]
    [InlineData("box", 2.7)]
    [InlineData("box without its cover", 1.2)]
    [InlineData("mood view", 3.7)]
    [InlineData("mood view at once", 0)]
    public void The_first_letter_comes_when_the_opening_ends(string view, double seconds)
    {
        var rig = new TalkRig();
        Typewriter writer;
        List<DialogLine> lines = [TalkRig.Line("Hello.")];
        rig.Frame();
        double start = rig.Engine.Time;
        switch (view)
        {
            case "box":
                writer = rig.Box(charSpeed: 2.5f);
                ((DialogUI)writer).ShowDialogUI(lines);
                break;
            case "box without its cover":
                writer = rig.Box(charSpeed: 2.5f);
                ((DialogUI)writer).ShowDialogUIWithoutFondu(lines);
                break;
            case "mood view":
                writer = rig.Mood(charSpeed: 2.5f);
                ((MoodUI)writer).ShowDialogUI(lines);
                break;
            // Any name without a case of its own lands here, so a new view in the data above needs
            // its own case.
            default:
                writer = rig.Mood(charSpeed: 2.5f);
                ((MoodUI)writer).InstaShowDialogUI(lines);
                break;
        }

        double first = rig.RunUntil(() => writer.actualChar > 0);
        // The letter comes in the frame after the opening ends, within half a frame: one late frame fails.
        Assert.InRange(first - start, seconds + TalkRig.Dt * 0.5, seconds + TalkRig.Dt * 1.5);
    }

    // A second opening during the first types when the first would have ended, and the new first
    // line's events run once: the later opening's own end would only run them again.
    [Theory]
    [InlineData("box without its cover", 1.2)]
    [InlineData("box", 2.7)]
    public void A_second_opening_during_the_first_types_when_the_first_ends_and_runs_its_events_once(string view, double seconds)
    {
        var rig = new TalkRig();
        DialogUI box = rig.Box(charSpeed: 2.5f);
        void Show(List<DialogLine> lines)
        {
            if (view == "box")
            {
                box.ShowDialogUI(lines);
            }
            else
            {
                box.ShowDialogUIWithoutFondu(lines);
            }
        }
        rig.Frame();
        double start = rig.Engine.Time;
        Show([TalkRig.Line("First remark.")]);
        rig.Run(0.5);
        int runs = 0;
        DialogLine second = TalkRig.Line("Second remark.");
        second.actionAfterLine.Add("count", () => runs++);
        Show([second]);

        double first = rig.RunUntil(() => box.actualChar > 0);
        Assert.InRange(first - start, seconds + TalkRig.Dt * 0.5, seconds + TalkRig.Dt * 1.5);
        // Both lines differ in their first letter: "F" would mean the first opening's line was
        // typed.
        Assert.Equal("S", box.textBox!.Text);
        // Runs past the second opening's own end, 0.5 s after the first's, so that a second run of
        // the event would be counted.
        rig.Run(2.5);
        Assert.Equal(1, runs);
    }

    // A second hide within the closing fade leaves that fade running: the box closes 0.6 s after
    // the first hide, not 0.6 s after the second.
    [Theory]
    [InlineData(0.0)]
    [InlineData(0.3)]
    [InlineData(0.55)]
    public void A_second_hide_within_the_closing_fade_does_not_keep_the_box_open_longer(double secondAfter)
    {
        (TalkRig rig, DialogUI box) = Open(TalkRig.Line("Bye."));
        double start = rig.Engine.Time;
        box.HideDialogUI();
        rig.Run(secondAfter);
        box.HideDialogUI();
        double closed = rig.RunUntil(() => !box.IsActive());

        // A fade begun again by the second hide would end at 0.9 s for 0.3, or at 1.15 s for 0.55.
        // The upper margin leaves room for one extra frame.
        Assert.InRange(closed - start, 0.6 - 1e-6, 0.6 + 0.02);
        Assert.Equal(0f, box.canvasGroup!.Alpha);
        Assert.False(box.canvasGroup.BlocksInput);
    }

    [Fact]
    public void A_hide_during_the_opening_ends_it_without_running_any_line()
    {
        var rig = new TalkRig();
        DialogUI box = rig.Box(charSpeed: 2.5f);
        int runs = 0;
        box.ShowDialogUI([TalkRig.Line("Never typed.", events: () => runs++)]);
        rig.Run(0.5);
        box.HideDialogUI();
        // Goes well past 2.7 s, when the opening would have ended and started the line.
        rig.Run(4);

        // -1 means that no line was ever begun.
        Assert.Equal(-1, box.actualLine);
        Assert.False(box.inDialog);
        Assert.False(box.IsActive());
        Assert.Equal(0, runs);
        Assert.Equal("", box.textBox!.Text);
    }

    [Fact]
    public void Empty_lists_open_nothing_and_an_empty_line_before_the_last_waits_for_a_tap()
    {
        var rig = new TalkRig();
        DialogUI box = rig.Box(charSpeed: 2.5f);
        box.ShowDialogUI([]);
        Assert.False(box.IsActive());

        box.ShowDialogUIWithoutFondu([TalkRig.Line(""), TalkRig.Line("After."), TalkRig.Line("")]);
        rig.RunUntil(() => box.inDialog);
        rig.Run(0.5);
        // An empty line counts as finished with nothing typed, yet it stays current until the tap.
        Assert.True(box.lineFinished);
        Assert.Equal(0, box.actualLine);

        rig.Tap();
        // This frame has to run before the wait: until the tap is handled, lineFinished is still
        // true from the empty line.
        rig.Frame();
        rig.RunUntil(() => box.lineFinished);
        rig.Tap();
        rig.Frame();
        // The last line is empty and closes the conversation by itself, with no further tap.
        rig.Frame();
        Assert.False(box.inDialog);
    }

    [Fact]
    public void An_opening_during_the_closing_fade_keeps_the_box_open()
    {
        (TalkRig rig, DialogUI box) = Open(TalkRig.Line("Bye."));
        box.HideDialogUI();
        rig.Run(0.3);
        box.ShowDialogUIWithoutFondu([TalkRig.Line("Back again.")]);
        // Long enough for the old fade to have ended (0.3 s on) and the new opening too (1.2 s).
        rig.Run(2);

        Assert.True(box.IsActive());
        Assert.True(box.canvasGroup!.BlocksInput);
        Assert.Equal(1f, box.canvasGroup.Alpha);
        Assert.True(box.inDialog);
    }

    [Fact]
    public void The_event_count_never_goes_below_zero()
    {
        (TalkRig rig, DialogUI box) = Open(TalkRig.Line("A line long enough to still be typing."));
        box.eventFinished();
        box.EventForSeconds(0.1f);
        // Ends the timed event early; when its 0.1 s run out, the count is already 0 and must stay
        // there.
        box.eventFinished();
        rig.Run(0.3);
        Assert.Equal(0, box.eventsLeft);
        // Had the count sunk to -1, this would only bring it back to 0 and the typing would go on.
        // The line's 38 letters are not used up by the 18 frames before, so a stop here is due to
        // the hold.
        box.eventStarted();
        int shown = box.actualChar;
        rig.Run(0.3);
        Assert.Equal(shown, box.actualChar);
        box.eventFinished();
        rig.Frame();
        Assert.Equal(shown + 1, box.actualChar);
    }
}
