/*
 * Writes small SVG and PNG files into a temporary folder and checks which problems
 * PictureCheck.Check finds in them. xUnit makes a new instance for each case, so each has its own
 * _root, which Dispose deletes. The art folder lies one level below it, which leaves room for a
 * file outside that a picture must not reach. The last test goes through ContentChecker, with the
 * art folder of its own TestContent.
 */
using System.Text;

namespace WhatFate.Platform.Tests;

public sealed class PictureCheckTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("whatfate-art-").FullName;
    private string Art => Path.Combine(_root, "art");

    public void Dispose() => Directory.Delete(_root, recursive: true);

    private const string Head = """<svg xmlns="http://www.w3.org/2000/svg" xmlns:xlink="http://www.w3.org/1999/xlink" width="10" height="10">""";

    /// <summary>
    /// The third value is a part of the expected message. In the nested uses each of 12 groups
    /// draws the one before three times, so about fifty elements become 3^12 = 531,441 rectangles.
    /// The endless path has 4 + 60,000 x 9 = 540,004 characters, over the 524,288 allowed. In the
    /// escaped climb %2F is a slash, so it leaves the folder as ../ does.
    /// </summary>
    public static TheoryData<string, string, string> Broken => new()
    {
        { "network image", Head + """<image href="http://127.0.0.1:9/x.png" width="5" height="5"/></svg>""", "line 1: refers to 'http://127.0.0.1:9/x.png'" },
        { "file url", Head + """<image xlink:href="file:///etc/passwd"/></svg>""", "refers to 'file:///etc/passwd'" },
        { "absolute path", Head + """<image href="/usr/share/pixmaps/debian-logo.png"/></svg>""", "refers to '/usr/share/pixmaps/debian-logo.png'" },
        { "out of the art folder", Head + """<use href="../secret.svg#a"/></svg>""", "refers to '../secret.svg#a'" },
        { "escaped climb", Head + """<use href="..%2Fsecret.svg"/></svg>""", "refers to '..%2Fsecret.svg'" },
        { "tref", Head + """<text><tref xlink:href="https://example.org/t.svg#t"/></text></svg>""", "refers to 'https://example.org/t.svg#t'" },
        { "missing sibling", Head + """<use href="nothere.svg#a"/></svg>""", "refers to 'nothere.svg#a'" },
        { "css url", Head + """<rect width="5" height="5" style="fill:url(http://x/y)"/></svg>""", "refers to 'http://x/y'" },
        { "css import", Head + """<style>@import url(#a);</style></svg>""", "may not import another" },
        { "entity", """<!DOCTYPE svg [<!ENTITY a "aaaa">]>""" + Head + "&a;</svg>", "not a well-formed SVG" },
        { "not xml", "PNG? no.", "not a well-formed SVG" },
        { "deep", Head + string.Concat(Enumerable.Repeat("<g>", 8000)) + string.Concat(Enumerable.Repeat("</g>", 8000)) + "</svg>", "nested more than 64 deep" },
        { "many elements", Head + string.Concat(Enumerable.Repeat("<rect/>", 20_001)) + "</svg>", "more than 20000 elements" },
        { "sibling picture", Head + """<use xlink:href="other.svg#a"/></svg>""", "refers to 'other.svg#a'" },
        { "svg inside", Head + """<image href="data:image/svg+xml;base64,PHN2Zy8+" width="5" height="5"/></svg>""", "may hold only base64 PNG or JPEG" },
        { "png inside too large", Head + """<image href="data:image/png;base64,iVBORw0KGgoAAAANSUhEUgAA6mAAAOpgCAYAAACA0nVCAAAAAElFTkSuQmCC"/></svg>""", "declares 60000 x 60000 pixels" },
        { "nested uses", Head + "<rect id=\"u0\"/>" + string.Concat(Enumerable.Range(1, 12).Select(i => $"<g id=\"u{i}\"><use href=\"#u{i - 1}\"/><use href=\"#u{i - 1}\"/><use href=\"#u{i - 1}\"/></g>")) + "</svg>", "more than 20000 elements once every <use> is drawn out" },
        { "use of itself", Head + """<g id="a"><use href="#a"/></g></svg>""", "a <use> draws what holds it" },
        { "endless path", Head + "<path d=\"M0 0" + string.Concat(Enumerable.Repeat(" L1 1 2 2", 60_000)) + "\"/></svg>", "characters of path data; at most 524288" },
    };

    [Theory]
    [MemberData(nameof(Broken))]
    public void An_svg_that_could_hang_the_renderer_or_reach_outside_the_art_folder_is_refused(string what, string svg, string expected)
    {
        Directory.CreateDirectory(Art);
        // Both targets are real files, one outside the art folder and one in it, so the cases that
        // name them are refused for the reference and not for a missing file.
        File.WriteAllText(Path.Combine(_root, "secret.svg"), Head + "<rect id=\"a\"/></svg>");
        File.WriteAllText(Path.Combine(Art, "other.svg"), Head + "<rect id=\"a\"/></svg>");
        string file = Path.Combine(Art, "p.svg");
        File.WriteAllText(file, svg);
        var problems = PictureCheck.Check(file, Art);
        // One matching problem is enough. Where is joined in front so that a case can also fix the
        // line, as the first one does.
        Assert.True(problems.Any(p => $"{p.Where}: {p.Problem}".Contains(expected, StringComparison.Ordinal)),
            $"{what}: {string.Join("; ", problems)}");
    }

    [Fact]
    public void References_inside_the_file_and_pictures_it_holds_are_allowed()
    {
        Directory.CreateDirectory(Art);
        string file = Path.Combine(Art, "p.svg");
        // Each reference starts with # and stays in this file, in plain attributes and in quoted
        // CSS. The rectangle is used twice side by side, which is no loop, as neither use holds
        // the other.
        File.WriteAllText(file, Head + """
            <defs><linearGradient id="g"/><rect id="r"/></defs><rect fill="url(#g)" style="fill: url('#g')"/>
            <use href="#r"/><use href="#r"/><image href="data:image/png;base64,iVBORw0KGgoAAAANSUhEUgAAAAEAAAABCAYAAAAfFcSJAAAADUlEQVR4nGP4z8DwHwAFAAH/iZk9HQAAAABJRU5ErkJggg=="/></svg>
            """);
        Assert.Empty(PictureCheck.Check(file, Art));
    }

    [Theory]
    [InlineData(100, 80, "")]
    [InlineData(4096, 4096, "")]
    [InlineData(60000, 60000, "the PNG declares 60000 x 60000 pixels")]
    [InlineData(0, 10, "the PNG declares 0 x 10 pixels")]
    public void A_png_is_judged_by_its_declared_size_before_it_is_decoded(int width, int height, string expected)
    {
        Directory.CreateDirectory(Art);
        string file = Path.Combine(Art, "p.png");
        // The signature, then 13, the length of the IHDR chunk. No pixel data follows and the
        // checksum is left zero, so the sizes that pass do so on the header alone.
        var header = new List<byte> { 0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 13 };
        header.AddRange("IHDR"u8.ToArray());
        // PNG stores numbers high byte first, while BitConverter follows the machine: on a
        // little-endian one 4096 comes as 00 10 00 00 and is turned into 00 00 10 00.
        header.AddRange(BitConverter.GetBytes(width).Reverse());
        header.AddRange(BitConverter.GetBytes(height).Reverse());
        header.AddRange(new byte[] { 8, 6, 0, 0, 0, 0, 0, 0, 0 });
        File.WriteAllBytes(file, header.ToArray());
        var problems = PictureCheck.Check(file, Art);
        if (expected.Length == 0)
        {
            Assert.Empty(problems);
        }
        else
        {
            Assert.Contains(problems, p => p.Problem.Contains(expected, StringComparison.Ordinal));
        }
    }

    [Fact]
    public void The_check_reports_every_picture_fault_of_the_art_folder()
    {
        using var content = new TestContent();
        Directory.CreateDirectory(content.Library.ArtDir);
        File.WriteAllText(Path.Combine(content.Library.ArtDir, "good.svg"), Head + "<rect/></svg>");
        File.WriteAllText(Path.Combine(content.Library.ArtDir, "net.svg"), Head + "\n<image href=\"http://x/y.png\"/></svg>");
        File.WriteAllBytes(Path.Combine(content.Library.ArtDir, "fake.png"), Encoding.ASCII.GetBytes("not a png at all, really"));
        // Compared as a whole sequence: good.svg must add nothing, and fake.png must come before
        // net.svg although it was written last.
        Assert.Equal(
            [
                $"{content.Library.DisplayPath(Path.Combine(content.Library.ArtDir, "fake.png"))}: $: not a PNG file",
                $"{content.Library.DisplayPath(Path.Combine(content.Library.ArtDir, "net.svg"))}: line 2: refers to 'http://x/y.png': a picture may refer only to itself and hold PNG or JPEG pictures (data:image/png, data:image/jpeg)",
            ],
            ContentChecker.CheckAll(content.Library).Select(f => f.ToString()));
    }
}
