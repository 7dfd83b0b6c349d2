/*
 * Converts between float samples and RIFF wave bytes. Writing puts a fixed-size header first and
 * then the samples as 16-bit mono; a streaming caller can use the two steps separately, but must
 * know the final count to make the header right. Reading walks the chunks in file order, remembers
 * the layout from the fmt chunk, and hands the data chunk to a decoder that averages each frame to
 * one sample. Unusable input raises FormatException.
 */
using System.Buffers.Binary;

namespace WhatFate.Platform;

/// <summary>Mono 16-bit PCM .wav files: written whole or in pieces, and PCM files of any common layout read to mono samples.</summary>
public static class WaveFile
{
    public const int HeaderBytes = 44;

    /// <summary>Writes samples (clamped to full scale) as a whole file.</summary>
    public static void Write(Stream stream, ReadOnlySpan<float> samples, int sampleRate)
    {
        WriteHeader(stream, samples.Length, sampleRate);
        WriteSamples(stream, samples);
    }

    /// <summary>The 44-byte header of a file of that many samples; write it again with the final count when streaming.</summary>
    public static void WriteHeader(Stream stream, long sampleCount, int sampleRate)
    {
        // Two bytes per sample, capped so that adding 36 below still fits a signed 32-bit field.
        long data = Math.Min(sampleCount * 2, int.MaxValue - 36);
        Span<byte> h = stackalloc byte[HeaderBytes];
        "RIFF"u8.CopyTo(h);
        // The RIFF size leaves out its own first 8 bytes, hence 44 - 8 = 36 plus the data: 3
        // samples give 6 data bytes and 42 here.
        BinaryPrimitives.WriteInt32LittleEndian(h[4..], (int)(36 + data));
        "WAVEfmt "u8.CopyTo(h[8..]);
        BinaryPrimitives.WriteInt32LittleEndian(h[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(h[20..], 1);
        BinaryPrimitives.WriteInt16LittleEndian(h[22..], 1);
        BinaryPrimitives.WriteInt32LittleEndian(h[24..], sampleRate);
        BinaryPrimitives.WriteInt32LittleEndian(h[28..], sampleRate * 2);
        BinaryPrimitives.WriteInt16LittleEndian(h[32..], 2);
        BinaryPrimitives.WriteInt16LittleEndian(h[34..], 16);
        "data"u8.CopyTo(h[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(h[40..], (int)data);
        // Written at the stream's current position, so a caller rewriting the header must seek
        // back to its start first.
        stream.Write(h);
    }

    public static void WriteSamples(Stream stream, ReadOnlySpan<float> samples)
    {
        // A fixed stack buffer, reused for 2048 samples at a time, keeps memory use flat however
        // long the sound is.
        Span<byte> buffer = stackalloc byte[4096];
        while (!samples.IsEmpty)
        {
            int n = Math.Min(samples.Length, buffer.Length / 2);
            for (int i = 0; i < n; i++)
            {
                BinaryPrimitives.WriteInt16LittleEndian(buffer[(2 * i)..], ToPcm(samples[i]));
            }
            stream.Write(buffer[..(2 * n)]);
            samples = samples[n..];
        }
    }

    /// <summary>
    /// Scaling by 32767 keeps both signs symmetric: 1 gives 32767, -1 gives -32767, and louder
    /// samples clamp there, so -32768 is never written.
    /// </summary>
    public static short ToPcm(float s) => (short)Math.Clamp((int)MathF.Round(s * 32767f), -32767, 32767);

    /// <summary>Reads an 8, 16, 24 or 32-bit integer or 32-bit float PCM file, its channels averaged to mono.</summary>
    public static (float[] Samples, int SampleRate) Read(ReadOnlySpan<byte> b)
    {
        if (b.Length < 12 || !b[..4].SequenceEqual("RIFF"u8) || !b[8..12].SequenceEqual("WAVE"u8))
        {
            throw new FormatException("not a RIFF wave file");
        }
        int format = 0, channels = 0, rate = 0, bits = 0;
        int pos = 12;
        while (pos + 8 <= b.Length)
        {
            ReadOnlySpan<byte> id = b.Slice(pos, 4);
            int size = BinaryPrimitives.ReadInt32LittleEndian(b[(pos + 4)..]);
            if (size < 0)
            {
                throw new FormatException("wave chunk has a broken size");
            }
            int body = pos + 8;
            if (id.SequenceEqual("fmt "u8) && body + 16 <= b.Length)
            {
                format = BinaryPrimitives.ReadInt16LittleEndian(b[body..]);
                channels = BinaryPrimitives.ReadInt16LittleEndian(b[(body + 2)..]);
                rate = BinaryPrimitives.ReadInt32LittleEndian(b[(body + 4)..]);
                bits = BinaryPrimitives.ReadInt16LittleEndian(b[(body + 14)..]);
                if (format == 0xFFFE && size >= 26 && body + 26 <= b.Length)
                {
                    // The extensible header names the real format in its sub-format's first two bytes.
                    format = BinaryPrimitives.ReadInt16LittleEndian(b[(body + 24)..]);
                }
            }
            else if (id.SequenceEqual("data"u8))
            {
                // The layout must already be known: with no fmt chunk before the data, format is
                // still 0 and Decode throws. A size running past the end is cut to the bytes
                // present, so a truncated file still yields its sound.
                return (Decode(b.Slice(body, Math.Min(size, b.Length - body)), format, channels, bits), rate);
            }
            // Chunks are padded to an even length, so a size of 5 advances 6 bytes; long
            // arithmetic keeps a huge size from overflowing.
            long next = (long)body + size + (size & 1);
            if (next > b.Length)
            {
                break;
            }
            pos = (int)next;
        }
        throw new FormatException("wave file without fmt and data chunks");
    }

    private static float[] Decode(ReadOnlySpan<byte> data, int format, int channels, int bits)
    {
        bool pcm = format == 1 && bits is 8 or 16 or 24 or 32;
        bool floats = format == 3 && bits == 32;
        if (!(pcm || floats) || channels is < 1 or > 8)
        {
            throw new FormatException($"wave format {format} with {bits} bits in {channels} channels cannot be played; expected PCM or 32-bit float");
        }
        int width = bits / 8;
        // Integer division drops an incomplete last frame: 7 bytes of 16-bit stereo make one
        // frame.
        int frames = data.Length / (width * channels);
        var samples = new float[frames];
        for (int f = 0; f < frames; f++)
        {
            float sum = 0;
            for (int c = 0; c < channels; c++)
            {
                ReadOnlySpan<byte> s = data[((f * channels + c) * width)..];
                sum += floats ? BinaryPrimitives.ReadSingleLittleEndian(s)
                    : bits == 8 ? (s[0] - 128) / 128f
                    : bits == 16 ? BinaryPrimitives.ReadInt16LittleEndian(s) / 32768f
                    : bits == 24 ? ((s[0] | s[1] << 8 | (sbyte)s[2] << 16) / 8388608f)
                    : BinaryPrimitives.ReadInt32LittleEndian(s) / 2147483648f;
            }
            // A NaN or infinite float sample silences its whole frame rather than reaching the
            // caller.
            samples[f] = float.IsFinite(sum) ? sum / channels : 0;
        }
        return samples;
    }
}
