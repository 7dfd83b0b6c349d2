using WhatFate.Platform;

namespace WhatFate.Game.Tests.Dialogue;

public sealed class SpeechBoxTests : IDisposable
{
    // A test here chooses large text: the thread's next test must not inherit it.
    public void Dispose() => Player.Reset();

    private sealed record Seen(float Box, float Tag, string Name, float Waiting, Color Figure, float TagSide, string TagPicture, Color NameColor);

    // Aelia on the phone speaks in the box: a voice with no portrait, her tag in the middle in her own look.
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
        Image tagPicture = rig.Engine.AddComponent<Image>(tag.SceneObject);
        tagPicture.Sprite = new Sprite("name_tag");
        var voiceColor = new Color(0.2f, 0.1f, 0.5f);
        PanelGroup waiting = rig.Group(rig.Obj("Waiting", boxObject));
        waiting.Alpha = 0;
        Image figure = rig.Engine.AddComponent<Image>(rig.Obj("Aelia", mood.AeliaCanvas));
        rig.Engine.AddComponent(boxObject, new SpeechBox
        {
            view = mood, label = mood.MoodTextbox, box = box, nameTag = tag, nameLabel = name, waiting = waiting, fadeSeconds = 0.1f,
            voices = ["Aelia"], voiceTag = new Sprite("name_tag_voice"), voiceNameColor = voiceColor,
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
            Named(TalkRig.Line("I said I would call.", left: true), "Aelia"),
            Named(TalkRig.Line("Yo.", left: false), "Steve"),
        ]);
        var seen = new List<Seen>();
        rig.Frame();
        seen.Add(new Seen(box.Alpha, tag.Alpha, name.Text, waiting.Alpha, figure.Color, tag.SceneObject.Rect.AnchorMin.X * 1000 + tag.SceneObject.Rect.AnchoredPosition.X,
            tagPicture.Sprite?.Name ?? "", name.Color));
        for (int line = 0; line < 4; line++)
        {
            for (int i = 0; i < 60; i++)
            {
                rig.Frame();
            }
            seen.Add(new Seen(box.Alpha, tag.Alpha, name.Text, waiting.Alpha, figure.Color, tag.SceneObject.Rect.AnchorMin.X * 1000 + tag.SceneObject.Rect.AnchoredPosition.X,
            tagPicture.Sprite?.Name ?? "", name.Color));
            rig.Tap();
            rig.Frame();
        }

        // Before the first letter: the box is up and waits with its dots.
        Assert.True(seen[0].Waiting > 0f);
        Assert.Equal([1f, 0f, 1f, 1f], seen.Skip(1).Select(s => s.Box));
        Assert.Equal([1f, 0f, 1f, 1f], seen.Skip(1).Select(s => s.Tag));
        Assert.Equal(["Lea", "Aelia", "Steve"], new[] { seen[1].Name, seen[3].Name, seen[4].Name });
        // The tag stands over the speaker: Lea's on the left corner, Steve's mirrored to the right,
        // a voice's in the middle (a line marked as Lea's side all the same).
        Assert.Equal([48f, 500f, 1000f - 48f], new[] { seen[1].TagSide, seen[3].TagSide, seen[4].TagSide });
        Assert.Equal(["name_tag", "name_tag_voice", "name_tag"], new[] { seen[1].TagPicture, seen[3].TagPicture, seen[4].TagPicture });
        Assert.Equal(voiceColor, seen[3].NameColor);
        Assert.Equal(seen[1].NameColor, seen[4].NameColor);
        Assert.NotEqual(voiceColor, seen[4].NameColor);
        Assert.All(seen.Skip(1), s => Assert.Equal(0f, s.Waiting));
        Assert.NotEqual(Color.White, seen[1].Figure);
        Assert.Equal(Color.White, seen[2].Figure);
    }

    // The dots stand where the first letter will be: they are gone in the frame it shows, never drawn under the letters.
    [Fact]
    public void The_waiting_dots_are_gone_from_the_first_letter()
    {
        var rig = new TalkRig();
        MoodUI mood = rig.Mood();
        SceneObject boxObject = rig.Obj("Box", mood.SceneObject);
        PanelGroup waiting = rig.Group(rig.Obj("Waiting", boxObject));
        waiting.Alpha = 0;
        rig.Engine.AddComponent(boxObject, new SpeechBox { view = mood, label = mood.MoodTextbox, box = rig.Group(boxObject), waiting = waiting, fadeSeconds = 0.25f });
        mood.ShowDialogUI([TalkRig.Line("Hi there.", left: true), TalkRig.Line("Yo.", left: false)]);
        var frames = new List<(int Letters, float Waiting)>();
        for (int line = 0; line < 2; line++)
        {
            for (int i = 0; i < 150; i++)
            {
                rig.Frame();
                frames.Add((mood.MoodTextbox.Text.Length, waiting.Alpha));
            }
            rig.Tap();
        }
        Assert.Contains(frames, f => f is { Letters: 0, Waiting: > 0f });
        Assert.Contains(frames, f => f.Letters > 0);
        Assert.DoesNotContain(frames, f => f is { Letters: > 0, Waiting: > 0f });
    }

    /// <summary>The mood box as the overlay lays it out: 408 high at 40 from the foot, its label 120 shorter, three dots.</summary>
    private static (TalkRig Rig, MoodUI Mood, RectTransform Box, List<Label> Dots) Laid(bool still)
    {
        var rig = new TalkRig();
        rig.Engine.Accessibility.ReduceMotion = still;
        MoodUI mood = rig.Mood();
        SceneObject boxObject = rig.Obj("Box", mood.SceneObject);
        boxObject.Rect.AnchoredPosition = new System.Numerics.Vector2(0, 40);
        boxObject.Rect.SizeDelta = new System.Numerics.Vector2(1020, 408);
        mood.MoodTextbox = mood.textBox = rig.Lab("MoodTextbox", boxObject);
        RectTransform text = mood.MoodTextbox.SceneObject.Rect;
        text.AnchorMin = System.Numerics.Vector2.Zero;
        text.AnchorMax = System.Numerics.Vector2.One;
        text.SizeDelta = new System.Numerics.Vector2(-130, -120);
        mood.MoodTextbox.FontSize = 52;
        PanelGroup waiting = rig.Group(rig.Obj("Waiting", boxObject));
        List<Label> dots = [.. Enumerable.Range(1, 3).Select(i => rig.Lab($"Dot{i}", waiting.SceneObject))];
        rig.Engine.AddComponent(boxObject, new SpeechBox
        {
            view = mood, label = mood.MoodTextbox, box = rig.Group(boxObject), waiting = waiting, dots = dots, fadeSeconds = 0.1f,
        });
        return (rig, mood, boxObject.Rect, dots);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_box_rises_in_with_the_view_and_its_dots_rise_in_turn_while_it_waits_unless_motion_is_reduced(bool still)
    {
        (TalkRig rig, MoodUI mood, RectTransform box, List<Label> dots) = Laid(still);
        mood.ShowDialogUI([TalkRig.Line("Lea, you've been staring at that phone since the bakery.")]);
        var boxY = new List<float>();
        var dotY = new List<float[]>();
        // The opening: 2 s of cover, the view fading in to 3.2 s, the first letter at 3.7 s.
        for (int frame = 0; frame < 220; frame++)
        {
            rig.Frame();
            boxY.Add(box.AnchoredPosition.Y);
            dotY.Add([.. dots.Select(d => d.SceneObject.Rect.AnchoredPosition.Y)]);
        }

        Assert.Equal(still ? 40f : 40f - 60f, boxY[60]);
        Assert.Equal(40f, boxY[200]);
        Assert.True(still || boxY[150] > boxY[130], "the box rises while the view fades in");
        // While the box waits (2 s to 3.7 s) each dot leaves its line in its own turn.
        List<float[]> waitingDots = dotY.GetRange(125, 90);
        for (int i = 0; i < 3; i++)
        {
            float highest = waitingDots.Max(d => d[i]);
            Assert.Equal(still ? 0f : 14f, highest, 0.5f);
        }
        Assert.All(waitingDots, d => Assert.True(d.Count(y => y > 0.5f) <= 1, "one dot at a time is off its line"));
    }

    [Fact]
    public void The_box_grows_upward_for_a_conversation_whose_large_lines_need_more_room_and_keeps_one_height_through_it()
    {
        (TalkRig rig, MoodUI mood, RectTransform box, _) = Laid(still: true);
        Player.Preferences.LargeText = true;
        rig.Engine.Accessibility.TextScale = Preferences.LargeTextScale;
        const string Long = "Elle t’a ratée ! Tu as fait un écart, tapé le trottoir et tu t’es envolée. Dis quelque chose, que je sache que ça va !";
        mood.InstaShowDialogUI([TalkRig.Line("Oui."), TalkRig.Line(Long), TalkRig.Line("Non.")]);
        rig.Frame();
        rig.Frame();
        float before = box.SizeDelta.Y; // the short first line: already as tall as the long one needs
        rig.Tap();
        rig.Frame();
        rig.Tap();
        rig.Frame();
        rig.Frame();
        int lines = mood.stringLine.Split('\n').Length;
        float tall = box.SizeDelta.Y;
        rig.Tap();
        rig.Frame();
        rig.Tap();
        rig.Frame();
        rig.Frame();
        float after = box.SizeDelta.Y;

        // Five lines of 62.4 units, a quarter of that between them, and the box's 120 around its label.
        Assert.Equal(5, lines);
        Assert.Equal(5 * 62.4f + 4 * 62.4f * 0.25f + 120f, tall, 0.5f);
        Assert.Equal(tall, before, 0.5f);
        Assert.Equal(tall, after, 0.5f);
        Assert.Equal(40f, box.AnchoredPosition.Y);

        // The next conversation of short lines has the box as scene data made it; with rows asked
        // for under large text, as tall as they need at the letters' size.
        mood.InstaShowDialogUI([TalkRig.Line("Oui."), TalkRig.Line("Non.")]);
        rig.Frame();
        rig.Frame();
        Assert.Equal(408f, box.SizeDelta.Y);
        box.SceneObject.GetComponent<SpeechBox>()!.largeRows = 4;
        rig.Frame();
        Assert.Equal(4 * 62.4f + 3 * 62.4f * 0.25f + 120f, box.SizeDelta.Y, 0.5f);
    }
}
