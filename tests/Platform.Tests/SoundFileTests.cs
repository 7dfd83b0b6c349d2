/*
 * Writes sound files, broken and whole, into a temporary audio folder and checks what the content
 * check, the library and the mixer's clip bank make of them. Definitions in JSON are tried through
 * a scene that names them, while wave and ogg files are built byte by byte, so that a header can
 * claim something its data does not hold. Faults are matched on part of their message, so
 * rewording one in the platform breaks these tests.
 */
using System.Buffers.Binary;
using System.Text;

namespace WhatFate.Platform.Tests;

/// <summary>Sound files under audio/: broken ones are reported by the check and by a scene naming them, never thrown.</summary>
public sealed class SoundFileTests : IDisposable
{
    private readonly TestContent _content = new();

    public void Dispose() => _content.Dispose();

    private string Audio(string file) => Path.Combine(_content.Root, "audio", file);

    /// <summary>
    /// Builds a wave file whose declared chunk sizes are free, while the real bytes stay the same:
    /// 16 of fmt and 88200 of data. A size that differs from these is a false claim by the header.
    /// </summary>
    private static byte[] Wave(int fmtSize, int dataSize, int byteRate = 88200)
    {
        var b = new List<byte>();
        b.AddRange(Encoding.ASCII.GetBytes("RIFF\0\0\0\0WAVE"));
        b.AddRange(Encoding.ASCII.GetBytes("fmt "));
        b.AddRange(BitConverter.GetBytes(fmtSize));
        var fmt = new byte[16];
        // Offset 8 of the fmt chunk is the byte rate. The other fields stay zero, so the clip's
        // length can come from the byte rate and the data size alone.
        BinaryPrimitives.WriteInt32LittleEndian(fmt.AsSpan(8), byteRate);
        b.AddRange(fmt);
        b.AddRange(Encoding.ASCII.GetBytes("data"));
        b.AddRange(BitConverter.GetBytes(dataSize));
        b.AddRange(new byte[88200]);
        return b.ToArray();
    }

    [Theory]
    [InlineData("""{ "tempo": 0, "notes": "A4" }""", "tempo must be a number from 1 to 6000, not 0")]
    [InlineData("""{ "tempo": "fast", "notes": "A4" }""", "tempo must be a number")]
    [InlineData("""{ "volume": 2, "notes": "A4" }""", "volume must be a number from 0 to 1")]
    [InlineData("""{ "envelope": { "attack": -1 }, "notes": "A4" }""", "attack must be a number from 0 to 10")]
    [InlineData("""{ "wave": "3", "notes": "A4" }""", "unknown wave '3'")]
    [InlineData("""{ "wave": "chirp", "notes": "A4" }""", "unknown wave 'chirp'")]
    [InlineData("""{ "notes": "A4:-1" }""", "bad length in note 'A4:-1'")]
    [InlineData("""{ "notes": "A4:NaN" }""", "bad length in note 'A4:NaN'")]
    [InlineData("""{ "notes": "A99" }""", "bad octave in note 'A99'")]
    [InlineData("""{ "notes": "H4" }""", "bad note 'H4'")]
    [InlineData("""{ "tempo": 1, "notes": "A4:10000" }""", "a sound may last at most 300 s")]
    [InlineData("""{ "voices": 3 }""", "cannot be read")]
    [InlineData("""{ "notes": 3 }""", "cannot be read")]
    [InlineData("""[ 1 ]""", "expected an object")]
    [InlineData("""{ "notes": "A4" """, "cannot be read")]
    public void A_broken_sound_definition_is_a_fault_of_its_file_and_of_the_scene_naming_it(string json, string message)
    {
        File.WriteAllText(Audio("tone.json"), json);
        _content.Scene("S", """{ "objects": [ { "name": "A", "components": [ { "type": "AudioSource", "clip": "tone" } ] } ] }""");
        IReadOnlyList<SceneFault> faults = ContentChecker.CheckAll(_content.Library);
        // One cause gives two faults: first the scene's, at the clip field that names the sound,
        // then the file's own. Both carry the same message.
        Assert.Equal(2, faults.Count);
        Assert.Equal("$.objects[0].components[0].clip", faults[0].JsonPath);
        Assert.Contains(message, faults[0].Message);
        Assert.EndsWith("audio/tone.json", faults[1].File);
        Assert.Equal(faults[0].Message, faults[1].Message);
    }

    /// <summary>
    /// Sizes are signed here. A reader stepping over a chunk by 8 + size would stay in place for
    /// ever at -8 and go backwards at -16; adding int.MaxValue to a position would overflow 32
    /// bits.
    /// </summary>
    [Theory]
    [InlineData(16, -16, "broken size")]
    [InlineData(-8, 100, "broken size")]
    [InlineData(int.MaxValue, 100, "without fmt and data")]
    public void A_broken_wave_file_is_reported_without_hanging(int fmtSize, int dataSize, string message)
    {
        File.WriteAllBytes(Audio("tone.wav"), Wave(fmtSize, dataSize));
        Assert.Contains(message, Assert.Single(ContentChecker.CheckSounds(_content.Library)).Message);
    }

    [Fact]
    public void A_wave_file_lasts_its_data_over_its_byte_rate()
    {
        File.WriteAllBytes(Audio("tone.wav"), Wave(16, 44100));
        Assert.Empty(ContentChecker.CheckSounds(_content.Library));
        // 44100 declared bytes at 88200 bytes a second give 0.5 s. The file holds twice as many
        // bytes, so the declared size decides and not the file's length.
        Assert.Equal(0.5f, _content.Library.GetClip("tone")!.LengthSeconds, 4);
    }

    [Fact]
    public void An_ogg_file_of_unknown_length_is_reported()
    {
        // This holds just the pieces a length is worked out from: a Vorbis identification header
        // with its sample rate at offset 12, and one page header.
        var b = new byte[64];
        Encoding.ASCII.GetBytes("\u0001vorbis").CopyTo(b, 0);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(12), 44100);
        Encoding.ASCII.GetBytes("OggS").CopyTo(b, 30);
        // The granule position sits 6 bytes into the page header, at 30 + 6. In Ogg, -1 there
        // means that no packet ends on the page, so it gives no sample count.
        BinaryPrimitives.WriteInt64LittleEndian(b.AsSpan(36), -1);
        File.WriteAllBytes(Audio("tone.ogg"), b);
        Assert.Contains("without a known length", Assert.Single(ContentChecker.CheckSounds(_content.Library)).Message);
    }

    [Theory]
    [InlineData("tone.json")]
    [InlineData("tone.wav")]
    public void A_sound_that_is_a_device_is_refused_unread_by_the_check_and_the_mixer(string file)
    {
        // /dev/zero never ends, so code that tried to read the whole file would not return; the
        // refusal has to come before the reading.
        File.CreateSymbolicLink(Audio(file), "/dev/zero");
        string message = Assert.Single(ContentChecker.CheckSounds(_content.Library)).Message;
        Assert.Contains("cannot be read", message);
        var logged = new List<string>();
        var bank = new ClipBank(logged.Add) { Wait = true };
        // The clip is made by hand with a length of its own, so the bank meets the device without
        // the library's check in front of it. It must answer null and log once instead of
        // throwing.
        Assert.Null(bank.Get(new AudioClip("tone", 1f, Audio(file))));
        Assert.Contains("sound tone cannot be played", Assert.Single(logged));
    }

    [Fact]
    public void The_games_own_sounds_are_sound()
    {
        // This reads the repository's real content, so a broken sound added to the game fails
        // here.
        var content = new ContentLibrary(TestContent.RepoContent(), TestContent.Registry);
        Assert.Empty(ContentChecker.CheckSounds(content));
    }
}
