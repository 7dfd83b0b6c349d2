using System.Buffers.Binary;
using WhatFate.Platform.Files;

namespace WhatFate.Platform.Raylib;

/// <summary>
/// Reads a font file the safe way before the backend's font loader sees it: a regular file
/// under a cap, an sfnt font (TrueType outlines, or CFF in an OpenType file) whose table
/// directory, and the tables the loader walks (head, maxp, hhea, hmtx, cmap, loca, glyf), lie
/// inside the file and agree with each other. The loader trusts every offset it reads; a file
/// that passes here gives it none that point outside the file. It also follows each compound
/// glyph's parts (the loader would recurse for ever into a glyph that holds itself) to at most
/// <see cref="MaxCompoundDepth"/> levels, and refuses a glyph whose box is more than
/// <see cref="MaxGlyphEms"/> em across (the loader sizes its bitmaps by that box).
/// </summary>
public static class FontCheck
{
    /// <summary>
    /// 64 MiB, or 67,108,864 bytes.
    /// </summary>
    public const long MaxFontBytes = 64L << 20;

    /// <summary>How deep compound glyphs may nest (real fonts use one or two levels).</summary>
    public const int MaxCompoundDepth = 8;

    /// <summary>How many em a glyph's box may span, across or up (real fonts stay within two).</summary>
    public const int MaxGlyphEms = 8;

    /// <summary>The font's bytes, or null with the reason it cannot be used.</summary>
    public static byte[]? Read(string path, out string? problem)
    {
        byte[]? bytes = SafeFile.TryReadAllBytes(path, MaxFontBytes, out problem);
        if (bytes is null)
        {
            return null;
        }
        // Replaces the reader's own problem with the verdict on the content, so on this path
        // exactly one of the result and the problem is null.
        problem = Problem(bytes);
        return problem is null ? bytes : null;
    }

    /// <summary>Why these bytes are not a font the loader may be given, or null.</summary>
    public static string? Problem(byte[] font)
    {
        ReadOnlySpan<byte> b = font;
        if (b.Length < 12)
        {
            return "not a font: too short";
        }
        uint version = U32(b, 0);
        bool cff = version == 0x4F54544F; // "OTTO"
        if (version == 0x74746366) // "ttcf"
        {
            return "a font collection (.ttc): give one font of it";
        }
        if (version != 0x00010000 && version != 0x74727565 && !cff) // 1.0 or "true"
        {
            return "not a TrueType or OpenType font";
        }
        int tables = U16(b, 4);
        if (tables == 0 || 12 + tables * 16 > b.Length)
        {
            return "its table directory runs past the end of the file";
        }
        var found = new Dictionary<string, (int Offset, int Length)>(StringComparer.Ordinal);
        for (int i = 0; i < tables; i++)
        {
            int at = 12 + i * 16;
            string tag = System.Text.Encoding.ASCII.GetString(font, at, 4);
            long offset = U32(b, at + 8), length = U32(b, at + 12);
            if (offset + length > b.Length)
            {
                return $"its '{tag.Trim()}' table lies outside the file";
            }
            found[tag] = ((int)offset, (int)length);
        }
        foreach (string need in cff ? new[] { "head", "maxp", "hhea", "hmtx", "cmap", "CFF " } : ["head", "maxp", "hhea", "hmtx", "cmap", "loca", "glyf"])
        {
            if (!found.ContainsKey(need))
            {
                return $"it has no '{need.Trim()}' table";
            }
        }
        (int head, int headLength) = found["head"];
        if (headLength < 54 || U32(b, head + 12) != 0x5F0F3CF5)
        {
            return "its 'head' table is broken";
        }
        (int maxp, int maxpLength) = found["maxp"];
        if (maxpLength < 6)
        {
            return "its 'maxp' table is broken";
        }
        int glyphs = U16(b, maxp + 4);
        (int hhea, int hheaLength) = found["hhea"];
        if (hheaLength < 36 || U16(b, hhea + 34) is var metrics && (metrics == 0 || metrics > glyphs || metrics * 4 > found["hmtx"].Length))
        {
            return "its horizontal metrics do not fit its tables";
        }
        if (CmapProblem(b, found["cmap"]) is { } cmapProblem)
        {
            return cmapProblem;
        }
        return cff ? null : GlyphProblem(b, glyphs, U16(b, head + 50), Math.Max(16, U16(b, head + 18)), found["loca"], found["glyf"]);
    }

    private static string? CmapProblem(ReadOnlySpan<byte> b, (int Offset, int Length) cmap)
    {
        if (cmap.Length < 4)
        {
            return "its 'cmap' table is broken";
        }
        int count = U16(b, cmap.Offset + 2);
        // Each map record takes 8 bytes after a 4-byte header: 2 maps need 20.
        if (4 + count * 8 > cmap.Length)
        {
            return "its 'cmap' table is broken";
        }
        for (int i = 0; i < count; i++)
        {
            // Map offsets count from the start of the cmap table, not of the file.
            long sub = U32(b, cmap.Offset + 4 + i * 8 + 4);
            if (sub + 4 > cmap.Length)
            {
                return "a character map lies outside its 'cmap' table";
            }
            int at = cmap.Offset + (int)sub;
            int format = U16(b, at);
            // The length field is 16-bit in the older formats and 32-bit in 12 and 13. A 12 or 13
            // map without room for its 16-byte header gets length 0 and is refused by the groups
            // test below.
            long length = format switch
            {
                0 or 4 or 6 => U16(b, at + 2),
                12 or 13 when sub + 16 <= cmap.Length => U32(b, at + 4),
                _ => 0,
            };
            if (sub + length > cmap.Length)
            {
                return "a character map lies outside its 'cmap' table";
            }
            if (format == 4 && (length < 14 || 16 + 4 * (long)(U16(b, at + 6) / 2) > length))
            {
                return "a character map's segments run past its end";
            }
            // Groups take 12 bytes each after the header, so 10 groups need 136. The count is a
            // full 32-bit number, hence the long product.
            if (format is 12 or 13 && (length < 16 || 16 + 12 * (long)U32(b, at + 12) > length))
            {
                return "a character map's groups run past its end";
            }
        }
        return null;
    }

    private static string? GlyphProblem(ReadOnlySpan<byte> b, int glyphs, int locFormat, int em, (int Offset, int Length) loca, (int Offset, int Length) glyf)
    {
        if (locFormat > 1 || (long)(glyphs + 1) * (locFormat == 0 ? 2 : 4) > loca.Length)
        {
            return "its glyph index does not fit its 'loca' table";
        }
        // Each glyph's place in the file (start, length; length 0 for an empty glyph).
        var places = new (int Start, int Length)[glyphs];
        long previous = 0;
        for (int g = 0; g <= glyphs; g++)
        {
            long at = locFormat == 0 ? U16(b, loca.Offset + g * 2) * 2L : U32(b, loca.Offset + g * 4);
            if (at < previous || at > glyf.Length)
            {
                return "a glyph lies outside its 'glyf' table";
            }
            if (g > 0 && at > previous)
            {
                long length = at - previous;
                int start = glyf.Offset + (int)previous;
                if (length < 10)
                {
                    return "a glyph is shorter than its header";
                }
                short contours = (short)U16(b, start);
                if (contours > 0 && 10 + 2L * contours + 2 > length)
                {
                    return "a glyph's contours run past its end";
                }
                int width = (short)U16(b, start + 6) - (short)U16(b, start + 2), height = (short)U16(b, start + 8) - (short)U16(b, start + 4);
                if (width < 0 || height < 0 || width > MaxGlyphEms * em || height > MaxGlyphEms * em)
                {
                    return $"a glyph's box is broken or far larger than the em (glyph {g - 1})";
                }
                places[g - 1] = (start, (int)length);
            }
            previous = at;
        }
        // 0: not looked at yet, 1: on the path being followed, 2: sound.
        var state = new byte[glyphs];
        for (int g = 0; g < glyphs; g++)
        {
            if (CompoundProblem(b, g, places, state, 0) is { } problem)
            {
                return problem;
            }
        }
        return null;
    }

    /// <summary>Follows a compound glyph's parts, depth first: each part a glyph of the font, none holding a glyph it is part of, none too deep.</summary>
    private static string? CompoundProblem(ReadOnlySpan<byte> b, int glyph, (int Start, int Length)[] places, byte[] state, int depth)
    {
        if (state[glyph] == 2)
        {
            return null;
        }
        if (state[glyph] == 1)
        {
            return $"a compound glyph holds itself (glyph {glyph})";
        }
        if (depth > MaxCompoundDepth)
        {
            return $"compound glyphs nest more than {MaxCompoundDepth} deep (glyph {glyph})";
        }
        (int start, int length) = places[glyph];
        if (length == 0 || (short)U16(b, start) >= 0)
        {
            state[glyph] = 2;
            return null;
        }
        state[glyph] = 1;
        const int WordArguments = 0x0001, Scale = 0x0008, MoreComponents = 0x0020, XYScale = 0x0040, TwoByTwo = 0x0080;
        int at = 10, end = length;
        while (true)
        {
            if (at + 4 > end)
            {
                return $"a compound glyph's parts run past its end (glyph {glyph})";
            }
            int flags = U16(b, start + at), part = U16(b, start + at + 2);
            at += 4 + ((flags & WordArguments) != 0 ? 4 : 2)
                + ((flags & Scale) != 0 ? 2 : (flags & XYScale) != 0 ? 4 : (flags & TwoByTwo) != 0 ? 8 : 0);
            if (at > end)
            {
                return $"a compound glyph's parts run past its end (glyph {glyph})";
            }
            if (part >= places.Length)
            {
                return $"a compound glyph names a glyph the font does not have (glyph {glyph})";
            }
            if (CompoundProblem(b, part, places, state, depth + 1) is { } problem)
            {
                return problem;
            }
            if ((flags & MoreComponents) == 0)
            {
                break;
            }
        }
        state[glyph] = 2;
        return null;
    }

    /// <summary>
    /// A read that does not fit in the file gives 0 instead of throwing; U16 does the same.
    /// </summary>
    private static uint U32(ReadOnlySpan<byte> b, int at) => at + 4 <= b.Length && at >= 0 ? BinaryPrimitives.ReadUInt32BigEndian(b[at..]) : 0;

    private static int U16(ReadOnlySpan<byte> b, int at) => at + 2 <= b.Length && at >= 0 ? BinaryPrimitives.ReadUInt16BigEndian(b[at..]) : 0;
}
