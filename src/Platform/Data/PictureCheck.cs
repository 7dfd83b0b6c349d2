using System.Buffers.Binary;
using System.Xml;
using WhatFate.Platform.Files;

namespace WhatFate.Platform;

/// <summary>
/// The limits a picture under content/art must keep before any renderer sees it, the same for
/// --check and for the window. An SVG is read as plain XML (no DOCTYPE, no entities, nothing
/// fetched): its nesting, its number of elements (counted again with every &lt;use&gt; drawn out,
/// so a small file of nested uses cannot make the renderer draw millions) and its amount of path
/// data are capped, and it may refer to nothing outside itself: "#id" inside the file, and a PNG
/// or JPEG picture it holds as "data:image/png" or "data:image/jpeg" (checked as a picture file
/// of its own). The renderer is given a resolver that loads nothing else either. A PNG's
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
        // For the count with uses drawn out: each element's depth, id and the "#id" a use draws.
        var depths = new List<int>();
        var ids = new Dictionary<string, int>(StringComparer.Ordinal);
        var uses = new Dictionary<int, string>();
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
                    int index = depths.Count;
                    depths.Add(reader.Depth);
                    bool use = reader.LocalName == "use";
                    if (reader.MoveToFirstAttribute())
                    {
                        do
                        {
                            if (reader.LocalName == "id")
                            {
                                ids.TryAdd(reader.Value, index);
                            }
                            if (use && reader.LocalName == "href" && reader.Value.Trim() is ['#', .. var target])
                            {
                                uses[index] = target;
                            }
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
        if (uses.Count > 0 && DrawnOut(depths, ids, uses) is { } drawn)
        {
            problems.Add(("$", drawn));
        }
        return problems;
    }

    /// <summary>
    /// Why the elements the renderer would draw, every &lt;use&gt; replaced by what it names, are
    /// too many (or never end: a use inside what it names), or null. Each named subtree is
    /// counted once and the count stops as soon as it passes the cap.
    /// </summary>
    private static string? DrawnOut(List<int> depths, Dictionary<string, int> ids, Dictionary<int, string> uses)
    {
        int n = depths.Count;
        // Each element's subtree is the run of elements after it that lie deeper.
        var end = new int[n];
        var open = new Stack<int>();
        for (int i = 0; i < n; i++)
        {
            while (open.Count > 0 && depths[open.Peek()] >= depths[i])
            {
                end[open.Pop()] = i;
            }
            open.Push(i);
        }
        while (open.Count > 0)
        {
            end[open.Pop()] = n;
        }
        var counted = new Dictionary<int, long>();
        var counting = new HashSet<int>();
        string? problem = null;
        long Count(int root, int level)
        {
            if (counted.TryGetValue(root, out long known))
            {
                return known;
            }
            if (!counting.Add(root) || level > MaxDepth)
            {
                problem ??= $"a <use> draws what holds it, or uses nest more than {MaxDepth} deep: it would never end";
                return MaxElements + 1L;
            }
            long total = 0;
            for (int i = root; i < end[root] && total <= MaxElements; i++)
            {
                total++;
                if (uses.TryGetValue(i, out string? target) && ids.TryGetValue(target, out int named))
                {
                    total += Count(named, level + 1);
                }
            }
            counting.Remove(root);
            counted[root] = total;
            return total;
        }
        long all = Count(0, 0);
        return problem ?? (all > MaxElements ? $"more than {MaxElements} elements once every <use> is drawn out" : null);
    }

    /// <summary>Why a reference of an href may not be followed, or null when it may.</summary>
    private static string? ReferenceProblem(string href, string path, string artDir)
    {
        string r = href.Trim();
        if (r.Length == 0 || r.StartsWith('#'))
        {
            return null;
        }
        if (r.StartsWith("data:", StringComparison.OrdinalIgnoreCase))
        {
            return EmbeddedProblem(r);
        }
        return $"refers to '{Shorten(r)}': a picture may refer only to itself and hold PNG or JPEG pictures (data:image/png, data:image/jpeg)";
    }

    /// <summary>Why a picture held in the file as a data: address may not be drawn, or null: only base64 PNG and JPEG, each within a picture file's limits.</summary>
    private static string? EmbeddedProblem(string data)
    {
        int comma = data.IndexOf(',');
        string head = (comma < 0 ? data : data[..comma]).Replace(" ", "", StringComparison.Ordinal).ToLowerInvariant();
        bool png = head == "data:image/png;base64", jpeg = head is "data:image/jpeg;base64" or "data:image/jpg;base64";
        if (!png && !jpeg)
        {
            return $"holds '{Shorten(data)}': a picture may hold only base64 PNG or JPEG pictures";
        }
        byte[] bytes;
        try
        {
            bytes = Convert.FromBase64String(data[(comma + 1)..].Trim());
        }
        catch (FormatException)
        {
            return "holds a picture whose base64 data is broken";
        }
        if (bytes.Length > MaxPngBytes)
        {
            return "holds a picture larger than a picture file may be";
        }
        if (png)
        {
            return CheckPng(bytes) is [(_, var problem), ..] ? "holds a picture: " + problem : null;
        }
        return JpegProblem(bytes);
    }

    /// <summary>Why a JPEG may not be decoded, or null: its frame header must declare at most <see cref="MaxPixelSide"/> a side.</summary>
    private static string? JpegProblem(byte[] b)
    {
        if (b.Length < 4 || b[0] != 0xFF || b[1] != 0xD8)
        {
            return "holds a picture that is not a JPEG";
        }
        for (int at = 2; at + 9 < b.Length;)
        {
            if (b[at] != 0xFF)
            {
                break;
            }
            int marker = b[at + 1], length = (b[at + 2] << 8) | b[at + 3];
            // Any start of frame (C0 to CF but C4, C8 and CC) declares the size.
            if (marker is >= 0xC0 and <= 0xCF and not 0xC4 and not 0xC8 and not 0xCC)
            {
                int h = (b[at + 5] << 8) | b[at + 6], w = (b[at + 7] << 8) | b[at + 8];
                return w == 0 || h == 0 || w > MaxPixelSide || h > MaxPixelSide
                    ? $"holds a JPEG that declares {w} x {h} pixels; at most {MaxPixelSide} x {MaxPixelSide}"
                    : null;
            }
            at += 2 + length;
        }
        return "holds a JPEG whose size cannot be read";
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
