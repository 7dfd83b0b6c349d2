using WhatFate.Platform;
using WhatFate.Platform.Raylib;

namespace WhatFate.WhatFate.Tests;

[Collection(WindowCollection.Name)]
public sealed class WindowSoundTests
{
    private static SynthDefinition Def(string json) => SynthDefinition.Parse(json);

    [Fact]
    public void A_note_sounds_for_its_length_then_releases_to_silence()
    {
        float[] s = SynthRenderer.Render(Def("""
            { "tempo": 60, "wave": "square", "envelope": { "attack": 0.01, "decay": 0.01, "sustain": 0.5, "release": 0.1 },
              "notes": "A4:0.5 -:0.5" }
            """));
        int rate = SynthRenderer.SampleRate;
        Assert.InRange(s.Length, (int)(1.1 * rate) - 2, (int)(1.1 * rate) + 2);
        float Peak(double from, double to) => s[(int)(from * rate)..(int)(to * rate)].Max(MathF.Abs);
        Assert.InRange(Peak(0.2, 0.45), 0.4f, 0.6f);
        Assert.True(Peak(0.7, 1.0) < 0.01f, "a rest after the release is silent");
        Assert.True(s.All(x => MathF.Abs(x) <= 1f));
    }

    [Fact]
    public void A_loop_is_exactly_its_length_and_a_loud_chord_is_kept_within_full_scale()
    {
        float[] s = SynthRenderer.Render(Def("""
            { "tempo": 120, "loop": true, "volume": 1,
              "voices": [ { "wave": "sine", "volume": 1, "notes": "C4+E4+G4:2" }, { "wave": "sawtooth", "volume": 1, "notes": "C3:2" } ] }
            """));
        Assert.Equal(SynthRenderer.SampleRate, s.Length);
        Assert.True(s.Max(MathF.Abs) <= 1f);
        Assert.True(s.Max(MathF.Abs) > 0.3f);
    }

    [Fact]
    public void The_wave_file_holds_16_bit_mono_samples()
    {
        byte[] wav = SynthRenderer.ToWav([0f, 1f, -1f]);
        Assert.Equal(44 + 6, wav.Length);
        Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(wav, 0, 4));
        Assert.Equal(32767, BitConverter.ToInt16(wav, 46));
        Assert.Equal(-32767, BitConverter.ToInt16(wav, 48));
    }

    [Fact]
    public void The_font_holds_every_character_of_the_scenes()
    {
        string dir = Directory.CreateTempSubdirectory().FullName;
        try
        {
            File.WriteAllText(Path.Combine(dir, "A.json"), """{ "objects": [ { "name": "x", "t": ["Ça ‽ — ok…", { "k": "ŵ" }] } ] }""");
            // Files the loader refuses cost nothing and stop nothing: not text, a FIFO, a link to a device, too large.
            File.WriteAllText(Path.Combine(dir, "Lone.json"), """{ "t": "\ud800", "u": "Ǆ" }""");
            System.Diagnostics.Process.Start("mkfifo", Path.Combine(dir, "Fifo.json")).WaitForExit();
            File.CreateSymbolicLink(Path.Combine(dir, "Zero.json"), "/dev/zero");
            using (var huge = new FileStream(Path.Combine(dir, "Huge.json"), FileMode.CreateNew))
            {
                huge.SetLength(300L << 20);
            }
            int[] codepoints = ContentCodepoints.Collect(dir);
            foreach (char c in "AÇa‽—…ŵ’é ")
            {
                Assert.Contains(c, codepoints);
            }
            Assert.DoesNotContain('\n', codepoints);
            Assert.Contains('Ǆ', codepoints); // the good strings of a file with a bad one still count
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void Every_sound_of_the_game_synthesises_to_its_length()
    {
        string audio = Path.Combine(Path.GetDirectoryName(WindowGame.ContentDir)!, "..", "..", "content", "audio");
        string[] files = Directory.GetFiles(audio, "*.json");
        Assert.NotEmpty(files);
        foreach (string file in files)
        {
            SynthDefinition def = Def(File.ReadAllText(file));
            float[] s = SynthRenderer.Render(def);
            Assert.True(s.Length >= (int)(def.LengthSeconds * SynthRenderer.SampleRate) - 1, file);
            Assert.True(s.Max(MathF.Abs) is > 0.01f and <= 1f, $"{file}: peak {s.Max(MathF.Abs)}");
        }
    }
}
