using System.Buffers.Binary;

namespace WhatFate.Platform;

/// <summary>Finds a clip's file under content/audio and reads its length without decoding it.</summary>
internal static class ClipReader
{
    /// <summary>The file that plays for a name: its .json, else its .wav, else its .ogg; null if none.</summary>
    public static string? PlayedFile(string dir, string name) =>
        new[] { ".json", ".wav", ".ogg" }.Select(ext => Path.Combine(dir, name + ext)).FirstOrDefault(File.Exists);

    public static AudioClip? Read(string dir, string name, out string? problem)
    {
        problem = null;
        string json = Path.Combine(dir, name + ".json");
        string wav = Path.Combine(dir, name + ".wav");
        string ogg = Path.Combine(dir, name + ".ogg");
        try
        {
            if (File.Exists(json))
            {
                var def = SynthDefinition.Parse(ReadDefinition(json));
                return new AudioClip(name, def.LengthSeconds, json);
            }
            if (File.Exists(wav))
            {
                return new AudioClip(name, WavSeconds(ReadSound(wav)), wav);
            }
            if (File.Exists(ogg))
            {
                return new AudioClip(name, OggSeconds(ReadSound(ogg)), ogg);
            }
            problem = $"no sound '{name}' (no {name}.json, .wav or .ogg in content/audio)";
        }
        catch (Exception e) when (e is FormatException or IOException or System.Text.Json.JsonException or InvalidOperationException)
        {
            problem = $"sound '{name}' cannot be read: {e.Message}";
        }
        return null;
    }

    /// <summary>The most a sound definition may hold (the game's are a few KB).</summary>
    public const long DefinitionCapBytes = 1 << 20;

    /// <summary>The most a .wav or .ogg file may hold.</summary>
    public const long SoundFileCapBytes = 64L << 20;

    /// <summary>A definition's text, read as all content is: a regular file under the cap; else an <see cref="IOException"/> saying why.</summary>
    public static string ReadDefinition(string path) =>
        Files.SafeFile.TryReadAllText(path, DefinitionCapBytes, out string? error) ?? throw new IOException(error);

    public static byte[] ReadSound(string path) =>
        Files.SafeFile.TryReadAllBytes(path, SoundFileCapBytes, out string? error) ?? throw new IOException(error);

    private static float WavSeconds(byte[] b)
    {
        if (b.Length < 12 || b[0] != 'R' || b[1] != 'I' || b[2] != 'F' || b[3] != 'F')
        {
            throw new FormatException("not a RIFF wave file");
        }
        int byteRate = 0;
        int pos = 12;
        while (pos + 8 <= b.Length)
        {
            string id = System.Text.Encoding.ASCII.GetString(b, pos, 4);
            int size = BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(pos + 4));
            if (size < 0)
            {
                // A size past 2 GB: no scene's sound; it would also walk the chunks backwards.
                throw new FormatException($"wave chunk '{id}' has a broken size");
            }
            if (id == "fmt " && pos + 20 <= b.Length)
            {
                byteRate = BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(pos + 16));
            }
            else if (id == "data" && byteRate > 0)
            {
                return Math.Min(size, b.Length - pos - 8) / (float)byteRate;
            }
            long next = (long)pos + 8 + size + (size & 1);
            if (next > b.Length)
            {
                break;
            }
            pos = (int)next;
        }
        throw new FormatException("wave file without fmt and data chunks");
    }

    private static float OggSeconds(byte[] b)
    {
        // Sample rate from the Vorbis identification header, samples from the last page's granule.
        int id = b.AsSpan().IndexOf("\u0001vorbis"u8);
        if (id < 0 || id + 16 > b.Length)
        {
            throw new FormatException("not an Ogg Vorbis file");
        }
        int rate = BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(id + 12));
        int last = b.AsSpan().LastIndexOf("OggS"u8);
        if (rate <= 0 || last < 0 || last + 14 > b.Length)
        {
            throw new FormatException("broken Ogg Vorbis file");
        }
        long granule = BinaryPrimitives.ReadInt64LittleEndian(b.AsSpan(last + 6));
        if (granule < 0)
        {
            throw new FormatException("Ogg Vorbis file without a known length");
        }
        return granule / (float)rate;
    }
}
