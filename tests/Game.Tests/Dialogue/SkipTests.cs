using WhatFate.Platform;

namespace WhatFate.Game.Tests.Dialogue;

/// <summary>Holding Ctrl skips the lines read before, and stops at the first one not read yet.</summary>
public sealed class SkipTests : IDisposable
{
    public void Dispose() => Player.Reset();

    private static (TalkRig Rig, DialogUI Box, List<DialogLine> Lines) Open(int holdSeconds = 0)
    {
        Player.Reset();
        var rig = new TalkRig();
        DialogUI box = rig.Box(charSpeed: 1f);
        List<DialogLine> lines = [TalkRig.Line("First line, read before."), TalkRig.Line("Second line, read before."), TalkRig.Line("Third line, new.")];
        if (holdSeconds > 0)
        {
            lines[1].actionAfterLine.Add("hold", () => box.EventForSeconds(holdSeconds));
        }
        for (int i = 0; i < lines.Count; i++)
        {
            rig.Engine.Strings.Remember(lines[i], nameof(DialogLine.textFR), $"test.line.{i + 1}");
        }
        Player.Seen.Mark("test.line.1");
        Player.Seen.Mark("test.line.2");
        box.ShowDialogUIWithoutFondu(lines);
        rig.RunUntil(() => box.inDialog);
        return (rig, box, lines);
    }

    [Fact]
    public void Held_it_passes_the_lines_read_and_stops_at_the_first_new_one_until_let_go()
    {
        (TalkRig rig, DialogUI box, _) = Open();
        rig.Held.Add(Key.Ctrl);
        rig.Run(0.2);
        // Two lines read: each completed, then passed, a frame apiece.
        Assert.Equal(2, box.actualLine);
        Assert.False(box.lineFinished);
        // The new line types at its own pace however long the key stays down, and counts as read once shown whole.
        rig.RunUntil(() => box.lineFinished);
        Assert.True(box.IsActive());
        Assert.Equal(2, box.actualLine);
        rig.Run(0.5);
        Assert.Equal(2, box.actualLine);
        Assert.True(Player.Seen.Contains("test.line.3"));
        // Let go and held again, it is read now: it is passed too.
        rig.Held.Clear();
        rig.Frame();
        rig.Held.Add(Key.Ctrl);
        rig.Run(0.1);
        Assert.False(box.inDialog);
    }

    [Fact]
    public void It_waits_for_an_event_hold_as_a_tap_does()
    {
        (TalkRig rig, DialogUI box, _) = Open(holdSeconds: 2);
        rig.Held.Add(Key.Ctrl);
        rig.Run(1);
        Assert.Equal(1, box.actualLine);
        rig.Run(1.2);
        Assert.Equal(2, box.actualLine);
    }

    [Fact]
    public void With_the_preference_it_passes_new_lines_too_and_without_the_key_nothing_is_skipped()
    {
        (TalkRig rig, DialogUI box, _) = Open();
        rig.Run(0.5);
        Assert.Equal(0, box.actualLine);

        Player.Preferences.SkipUnseen = true;
        rig.Held.Add(Key.Ctrl);
        rig.Run(0.2);
        Assert.False(box.inDialog);
    }
}
