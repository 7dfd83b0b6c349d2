using WhatFate.Platform;

namespace WhatFate.Game.Tests.Dialogue;

/// <summary>With a voice, each line is read as it begins, the speaker's name first when it changes.</summary>
public sealed class ReadAloudTests
{
    private sealed class Recorder : ISpeech
    {
        public List<string> Said { get; } = new();
        public int Stops { get; private set; }

        public void Say(string text, string language) => Said.Add($"{language}: {text}");

        public void Stop() => Stops++;
    }

    [Fact]
    public void Each_line_is_read_as_it_begins_with_the_name_only_when_the_speaker_changes()
    {
        var rig = new TalkRig();
        var voice = new Recorder();
        rig.Engine.Accessibility.Voice = voice;
        MoodUI view = rig.Mood(charSpeed: 2.5f);
        view.InstaShowDialogUI([TalkRig.Line("Hello there."), TalkRig.Line("Still me.\nOn two lines."), TalkRig.Line("Hi.", left: true), TalkRig.Line("...")]);
        for (int i = 0; i < 4; i++)
        {
            rig.Run(1);
            rig.Tap();
            rig.Frame();
            rig.Tap();
            rig.Frame();
        }

        Assert.Equal(["en: Steve. Hello there.", "en: Still me. On two lines.", "en: Lea. Hi."], voice.Said);
    }
}
