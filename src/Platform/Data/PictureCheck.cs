using System.Buffers.Binary;
using System.Xml;
using WhatFate.Platform.Files;

namespace WhatFate.Platform;

/// <summary>
/// The limits a picture under content/art must keep before any renderer sees it, the same for
/// --check and for the window. An SVG is read as plain XML (no DOCTYPE, no entities, nothing
/// fetched): its nesting, its number of elements and its amount of path data are capped, and
/// it may refer to nothing outside itself but other pictures in the art folder ("#id" inside
/// the file, "other.svg" beside it, a "data:image/..." picture held in the file). A PNG's
/// declared size is read from its header and capped before it is decoded.
/// </summary>
public static class PictureCheck
{
    public const long MaxSvgBytes = 4L << 20;
    public const long MaxPngBytes = 16L << 20;
    public const int MaxDepth = 64;
    public const int MaxElements = 20_000;

    /// <summary>Characters of path data ("d" and "points") in one file: enough for detailed art, not for a path that takes the renderer seconds.</summary>
    public const int MaxPathData = 512 * 1024;

    /// <summary>Widest and tallest a PNG may declare itself (the window draws nothing larger).</summary>
    public const int MaxPixelSide = 4096;

    /// <summary>Every problem of the picture file at <paramref name="path"/>: where in the file (or "$") and what is wrong. Empty when it may be drawn.</summary>
    public static IReadOnlyList<(string Where, string Problem)> Check(string path, string artDir)
    {
        bool png = path.EndsWith(".png", StringComparison.OrdinalIgnoreCase);
        byte[]? bytes = SafeFile.TryReadAllBytes(path, png ? MaxPngBytes : MaxSvgBytes, out string? error);
        if (bytes is null)
        {
            return [("$", error!)];
        }
        return png ? CheckPng(bytes) : CheckSvg(bytes, path, artDir);
    }

    private static IReadOnlyList<(string, string)> CheckPng(byte[] b)
    {
        ReadOnlySpan<byte> signature = [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];
        if (b.Length < 24 || !b.AsSpan(0, 8).SequenceEqual(signature) || !b.AsSpan(12, 4).SequenceEqual("IHDR"u8))
        {
            return [("$", "not a PNG file")];
        }
        uint w = BinaryPrimitives.ReadUInt32BigEndian(b.AsSpan(16)), h = BinaryPrimitives.ReadUInt32BigEndian(b.AsSpan(20));
        if (w == 0 || h == 0 || w > MaxPixelSide || h > MaxPixelSide)
        {
            return [("$", $"the PNG declares {w} x {h} pixels; at most {MaxPixelSide} x {MaxPixelSide}")];
        }
        return [];
    }

    private static IReadOnlyList<(string, string)> CheckSvg(byte[] bytes, string path, string artDir)
    {
        var problems = new List<(string, string)>();
        var settings = new XmlReaderSettings
        {
            DtdProcessing = DtdProcessing.Prohibit,
            XmlResolver = null,
            MaxCharactersFromEntities = 0,
            IgnoreComments = true,
            IgnoreProcessingInstructions = true,
        };
        int elements = 0;
        long pathData = 0;
        try
        {
            using var reader = XmlReader.Create(new MemoryStream(bytes), settings);
            var info = (IXmlLineInfo)reader;
            bool inStyle = false;
            while (reader.Read())
            {
                string where = $"line {info.LineNumber}";
                if (reader.NodeType == XmlNodeType.Element)
                {
                    if (++elements > MaxElements)
                    {
                        problems.Add((where, $"more than {MaxElements} elements"));
                        return problems;
                    }
                    if (reader.Depth >= MaxDepth)
                    {
                        problems.Add((where, $"elements nested more than {MaxDepth} deep"));
                        return problems;
                    }
                    inStyle = reader.LocalName == "style" && !reader.IsEmptyElement;
                    if (reader.MoveToFirstAttribute())
                    {
                        do
                        {
                            if (reader.LocalName is "d" or "points")
                            {
                                pathData += reader.Value.Length;
                            }
                            if (reader.LocalName == "href" && ReferenceProblem(reader.Value, path, artDir) is { } bad)
                            {
                                problems.Add((where, bad));
                            }
                            if (reader.LocalName != "href" && UrlProblem(reader.Value, path, artDir) is { } badUrl)
                            {
                                problems.Add((where, badUrl));
                            }
                        }
                        while (reader.MoveToNextAttribute());
                        reader.MoveToElement();
                    }
                }
                else if (reader.NodeType is XmlNodeType.Text or XmlNodeType.CDATA && inStyle)
                {
                    if (reader.Value.Contains("@import", StringComparison.OrdinalIgnoreCase))
                    {
                        problems.Add((where, "a style sheet may not import another"));
                    }
                    if (UrlProblem(reader.Value, path, artDir) is { } badUrl)
                    {
                        problems.Add((where, badUrl));
                    }
                }
                else if (reader.NodeType == XmlNodeType.EndElement)
                {
                    inStyle = false;
                }
            }
        }
        catch (XmlException e)
        {
            problems.Add((e.LineNumber > 0 ? $"line {e.LineNumber}" : "$", $"not a well-formed SVG: {e.Message}"));
            return problems;
        }
        if (elements == 0)
        {
            problems.Add(("$", "not an SVG: it holds no element"));
        }
        if (pathData > MaxPathData)
        {
            problems.Add(("$", $"{pathData} characters of path data; at most {MaxPathData}"));
        }
        return problems;
    }

    /// <summary>Why a reference of an href may not be followed, or null when it may.</summary>
    private static string? ReferenceProblem(string href, string path, string artDir)
    {
        string r = href.Trim();
        if (r.Length == 0 || r.StartsWith('#') || r.StartsWith("data:image/", StringComparison.OrdinalIgnoreCase))
        {
            return null;
        }
        string file = r.Split('#')[0];
        bool plain = file.Length > 0 && !file.Contains(':') && !file.Contains('%') && !file.Contains('\\') && !Path.IsPathRooted(file)
            && (file.EndsWith(".svg", StringComparison.OrdinalIgnoreCase) || file.EndsWith(".png", StringComparison.OrdinalIgnoreCase));
        if (plain)
        {
            string full = Path.GetFullPath(Path.Combine(Path.GetDirectoryName(Path.GetFullPath(path))!, file));
            string art = Path.GetFullPath(artDir) + Path.DirectorySeparatorChar;
            if (full.StartsWith(art, StringComparison.Ordinal) && SafeFile.Check(full, MaxPngBytes, out _, out _))
            {
                return null;
            }
        }
        return $"refers to '{Shorten(r)}': a picture may refer only to itself and to other pictures in the art folder";
    }

    /// <summary>Why a url(...) in an attribute or a style sheet may not be followed, or null.</summary>
    private static string? UrlProblem(string text, string path, string artDir)
    {
        int at = 0;
        while ((at = text.IndexOf("url(", at, StringComparison.OrdinalIgnoreCase)) >= 0)
        {
            int end = text.IndexOf(')', at);
            string target = (end < 0 ? text[(at + 4)..] : text[(at + 4)..end]).Trim().Trim('\'', '"');
            if (ReferenceProblem(target, path, artDir) is { } bad)
            {
                return bad;
            }
            at += 4;
        }
        return null;
    }

    private static string Shorten(string s) => s.Length <= 60 ? s : s[..57] + "...";
}
