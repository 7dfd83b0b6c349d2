/*
 * Takes the game's real sound JSON files, damages copies at random and feeds each to
 * SynthDefinition.Parse, which must either throw one of three expected exceptions or return values
 * within bounds.
 */
using System.Text.Json;
using CsCheck;
using WhatFate.Platform;

namespace WhatFate.Tests;

/// <summary>The game's sound definitions broken at random: each reads as a sane sound or gives a message.</summary>
public sealed class SoundFuzzTests
{
    [Fact]
    public void Broken_sound_definitions_read_as_sane_sounds_or_give_a_message()
    {
        // The ordinal sort ties an index to the same file on each run, since enumeration order is
        // not guaranteed.
        string[] sounds = Directory.EnumerateFiles(Path.Combine(GameSetup.FindContent(null), "audio"), "*.json")
            .Order(StringComparer.Ordinal).Select(File.ReadAllText).ToArray();
        Assert.NotEmpty(sounds);
        // File index, random seed and the third argument (1 to 3) fully describe a case, so a
        // failure can be replayed.
        Gen.Select(Gen.Int[0, sounds.Length - 1], Gen.Int, Gen.Int[1, 3]).Sample(c =>
        {
            string json = SceneMutator.Mutate(sounds[c.Item1], new Random(c.Item2), c.Item3);
            SynthDefinition def;
            try
            {
                def = SynthDefinition.Parse(json);
            }
            catch (Exception e) when (e is FormatException or JsonException or InvalidOperationException)
            {
                // A refusal ends the sample as a pass; an exception of another type escapes and
                // fails it.
                return;
            }
            Assert.InRange(def.LengthSeconds, 0f, SynthDefinition.MaxSeconds);
            Assert.True(float.IsFinite(def.SecondsPerBeat) && def.Volume is >= 0 and <= 1, json);
            Assert.All(def.Voices, v => Assert.All(v.Notes, n => Assert.All(n.Frequencies, f => Assert.True(float.IsFinite(f) && f > 0, json))));
        }, iter: 3000, threads: 1);
    }
}
