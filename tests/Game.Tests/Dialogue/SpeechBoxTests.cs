/*
 * Plays three lines through a mood view with two SpeechBox components, one on the mood label's box
 * and one on Aelia's panel, and checks what they do as the speaker changes. The test builds the
 * parts by hand, opens the lines at once, and takes one snapshot before the first letter and one
 * after each line has had a second. The asserts read the snapshots by index: 0 is the wait, 1 Lea,
 * 2 Aelia, 3 Steve.
 */
using WhatFate.Platform;

namespace WhatFate.Game.Tests.Dialogue;

public sealed class SpeechBoxTests
{
    /// <summary>
    /// TagSide folds the tag's anchor and offset into one number: at the left anchor 0 * 1000 + 48
    /// = 48, at the right anchor 1 * 1000 - 48 = 952.
    /// </summary>
    private sealed record Seen(float Box, float Tag, string Name, float Waiting, Color Figure, float TagSide);

    [Fact]
    public void The_box_steps_away_while_Aelia_speaks_names_each_speaker_on_their_side_and_waits_with_dots()
    {
        var rig = new TalkRig();
        MoodUI mood = rig.Mood();
        SceneObject boxObject = rig.Obj("Box", mood.SceneObject);
        PanelGroup box = rig.Group(boxObject);
        PanelGroup tag = rig.Group(rig.Obj("NameTag", boxObject));
        tag.Alpha = 0;
        tag.SceneObject.Rect.AnchoredPosition = new System.Numerics.Vector2(48, 4);
        Label name = rig.Lab("Name", tag.SceneObject);
        PanelGroup waiting = rig.Group(rig.Obj("Waiting", boxObject));
        waiting.Alpha = 0;
        Image figure = rig.Engine.AddComponent<Image>(rig.Obj("Aelia", mood.AeliaCanvas));
        rig.Engine.AddComponent(boxObject, new SpeechBox
        {
            view = mood, label = mood.MoodTextbox, box = box, nameTag = tag, nameLabel = name, waiting = waiting, fadeSeconds = 0.1f,
        });
        rig.Engine.AddComponent(mood.AeliaCanvas!, new SpeechBox { view = mood, label = mood.AeliaTextBox, figure = figure });
        mood.AeliaCanvas!.SetActive(true);

        DialogLine Named(DialogLine line, string who)
        {
            line.name = who;
            return line;
        }
        mood.InstaShowDialogUI([
            Named(TalkRig.Line("Hi.", left: true), "Lea"),
            Named(TalkRig.Line("Hello, Lea.", aelia: true), "Aelia"),
            Named(TalkRig.Line("Yo.", left: false), "Steve"),
        ]);
        var seen = new List<Seen>();
        rig.Frame();
        seen.Add(new Seen(box.Alpha, tag.Alpha, name.Text, waiting.Alpha, figure.Color, tag.SceneObject.Rect.AnchorMin.X * 1000 + tag.SceneObject.Rect.AnchoredPosition.X));
        for (int line = 0; line < 3; line++)
        {
            // Sixty frames are 1 s, ten times the 0.1 s fade. Each line must also be fully typed
            // by then, or the tap would complete it instead of moving on.
            for (int i = 0; i < 60; i++)
            {
                rig.Frame();
            }
            seen.Add(new Seen(box.Alpha, tag.Alpha, name.Text, waiting.Alpha, figure.Color, tag.SceneObject.Rect.AnchorMin.X * 1000 + tag.SceneObject.Rect.AnchoredPosition.X));
            rig.Tap();
            rig.Frame();
        }

        // Before the first letter: the box is up and waits with its dots.
        Assert.True(seen[0].Waiting > 0f);
        Assert.Equal([1f, 0f, 1f], seen.Skip(1).Select(s => s.Box));
        Assert.Equal([1f, 0f, 1f], seen.Skip(1).Select(s => s.Tag));
        // Aelia's snapshot is left out, as the tag is hidden while she speaks.
        Assert.Equal(["Lea", "Steve"], new[] { seen[1].Name, seen[3].Name });
        // The tag stands over the speaker: Lea's on the left corner, Steve's mirrored to the right.
        Assert.Equal([48f, 1000f - 48f], new[] { seen[1].TagSide, seen[3].TagSide });
        Assert.All(seen.Skip(1), s => Assert.Equal(0f, s.Waiting));
        Assert.NotEqual(Color.White, seen[1].Figure);
        Assert.Equal(Color.White, seen[2].Figure);
    }
}
