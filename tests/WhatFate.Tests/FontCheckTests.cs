/*
 * Runs FontCheck.Read over the fonts of the machine, which must pass, and over files spoilt in one
 * way each, which must give null and a reason. Most spoilt files start as the bytes of a real
 * font, patched in memory at places found through the font's own table directory and then written
 * to a temporary directory. TableOffset finds a table by its tag, Glyphs walks the outlines with
 * it, and U16 and Put16 read and write the numbers. A separate test starts the game itself under a
 * fontconfig file full of unknown elements.
 */
using System.IO.Compression;
using WhatFate.Platform.Raylib;

namespace WhatFate.WhatFate.Tests;

public sealed class FontCheckTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so each row of the theory has its own
    /// directory and the fixed name f.ttf never meets another row's file.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("whatfate-font-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private static readonly string[] Installed = ["/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf", "/usr/share/fonts/truetype/dejavu/DejaVuSerif.ttf",
        "/usr/share/fonts/truetype/liberation/LiberationSans-Regular.ttf"];

    /// <summary>
    /// First throws when none of the paths exists, so the theory needs at least one of these fonts
    /// on the machine.
    /// </summary>
    private static byte[] AFont() => File.ReadAllBytes(Installed.First(File.Exists));

    [Fact]
    public void The_fonts_of_the_machine_pass()
    {
        foreach (string font in Installed.Where(File.Exists))
        {
            Assert.NotNull(FontCheck.Read(font, out string? problem));
            Assert.Null(problem);
        }
    }

    /// <summary>A user's fonts.conf that makes fontconfig write more warnings than a pipe holds does not stop the start.</summary>
    [Fact]
    public void A_fontconfig_that_warns_without_end_does_not_hang_the_font_search()
    {
        string conf = Path.Combine(_dir, "fonts.conf");
        // The include keeps the system's own configuration, and so its fonts, in force. The 2000
        // unknown elements after it are what fontconfig warns about.
        File.WriteAllText(conf, "<?xml version=\"1.0\"?><fontconfig><include ignore_missing=\"yes\">/etc/fonts/fonts.conf</include>"
            + string.Concat(Enumerable.Repeat("<bogus/>", 2000)) + "</fontconfig>");
        WindowGame.Result run = WindowGame.Run(["--check"], display: false, timeoutSeconds: 60,
            environment: new Dictionary<string, string> { ["FONTCONFIG_FILE"] = conf });
        Assert.True(run.ExitCode == 0, run.Output + run.Error);
    }

    /// <summary>
    /// The first value picks the damage in the switch below, or is itself the path to read when no
    /// case has that name, as with /dev/zero. The second is a piece of the reason that must come
    /// back.
    /// </summary>
    public static TheoryData<string, string> Broken => new()
    {
        { "random", "not a TrueType or OpenType font" },
        { "gzipped", "not a TrueType or OpenType font" },
        { "truncated", "lies outside the file" },
        { "table moved", "lies outside the file" },
        { "no glyph index", "its glyph index does not fit" },
        { "empty", "empty or not a regular file" },
        { "/dev/zero", "not a regular file" },
        { "fifo", "not a regular file" },
        { "compound holds itself", "a compound glyph holds itself" },
        { "compound names no glyph", "names a glyph the font does not have" },
        { "box far larger than the em", "far larger than the em" },
    };

    [Theory]
    [MemberData(nameof(Broken))]
    public void A_file_that_is_not_a_sound_font_is_refused_before_the_loader_sees_it(string kind, string expected)
    {
        byte[] font = AFont();
        string path = Path.Combine(_dir, "f.ttf");
        switch (kind)
        {
            case "random":
                var bytes = new byte[64 * 1024];
                // The fixed seed gives the same bytes in every run.
                new Random(7).NextBytes(bytes);
                File.WriteAllBytes(path, bytes);
                break;
            case "gzipped":
                // The block closes the stream before the check reads the file; until then part of
                // the compressed data may still be unwritten.
                using (var gz = new GZipStream(File.Create(path), CompressionLevel.Fastest))
                {
                    gz.Write(font);
                }
                break;
            case "truncated":
                // The table directory stands at the start and survives the cut, so its entries now
                // point past the end.
                File.WriteAllBytes(path, font[..(font.Length / 2)]);
                break;
            case "table moved":
                // The file header takes 12 bytes, and a directory entry holds its offset 8 bytes
                // in. Setting the top byte to 0x7F makes the offset at least 0x7F000000, which is
                // still positive as a signed number.
                font[12 + 8] = 0x7F; // the first table's offset, far past the end
                File.WriteAllBytes(path, font);
                break;
            case "no glyph index":
                int head = TableOffset(font, "head");
                // The field is two bytes at 50 and 51, high byte first, so the low byte turns 0 or
                // 1 into 9.
                font[head + 51] = 9; // indexToLocFormat that no font has
                File.WriteAllBytes(path, font);
                break;
            case "empty":
                File.WriteAllBytes(path, []);
                break;
            case "fifo":
                // A plain open of a fifo for reading waits until a writer comes, and none does
                // here.
                System.Diagnostics.Process.Start("mkfifo", path).WaitForExit();
                break;
            case "compound holds itself" or "compound names no glyph":
                // An accented letter is a compound glyph: its first part becomes the glyph itself, or one past the last.
                (int glyph, int at) = Glyphs(font).First(g => (short)U16(font, g.At) < 0);
                // Glyphs are numbered from 0, so the count itself is the first number that names
                // no glyph.
                int glyphs = U16(font, TableOffset(font, "maxp") + 4);
                // A glyph starts with 10 bytes of header, then the first part's flags (2 bytes),
                // then that part's glyph number, hence 12.
                Put16(font, at + 12, kind == "compound holds itself" ? glyph : glyphs);
                File.WriteAllBytes(path, font);
                break;
            case "box far larger than the em":
                (_, int outline) = Glyphs(font).First(g => (short)U16(font, g.At) > 0);
                // Each value fits in 16 bits, but the height between them, 65534, does not fit a
                // signed 16-bit number.
                Put16(font, outline + 4, 0x8001); // yMin -32767
                Put16(font, outline + 8, 0x7FFF); // yMax 32767
                File.WriteAllBytes(path, font);
                break;
            default:
                path = kind;
                break;
        }
        Assert.Null(FontCheck.Read(path, out string? problem));
        Assert.Contains(expected, problem);
    }

    /// <summary>Every glyph with an outline: its number and where it starts in the file.</summary>
    private static IEnumerable<(int Glyph, int At)> Glyphs(byte[] font)
    {
        // The loca table has one entry more than there are glyphs, so Entry(g + 1) also exists for
        // the last glyph. Two equal entries mean a glyph without an outline, such as the space.
        int loca = TableOffset(font, "loca"), glyf = TableOffset(font, "glyf"), glyphs = U16(font, TableOffset(font, "maxp") + 4);
        bool shortIndex = U16(font, TableOffset(font, "head") + 50) == 0;
        // The short format stores half the offset: an entry of 100 means byte 200 of the glyf
        // table.
        long Entry(int g) => shortIndex ? U16(font, loca + 2 * g) * 2L : System.Buffers.Binary.BinaryPrimitives.ReadUInt32BigEndian(font.AsSpan(loca + 4 * g));
        for (int g = 0; g < glyphs; g++)
        {
            if (Entry(g + 1) > Entry(g))
            {
                yield return (g, glyf + (int)Entry(g));
            }
        }
    }

    /// <summary>
    /// Font files store numbers high byte first. The result is unsigned, so callers cast it to
    /// short where the sign matters, as for the contour count, which is negative in a compound
    /// glyph.
    /// </summary>
    private static int U16(byte[] font, int at) => System.Buffers.Binary.BinaryPrimitives.ReadUInt16BigEndian(font.AsSpan(at));

    private static void Put16(byte[] font, int at, int value) => System.Buffers.Binary.BinaryPrimitives.WriteUInt16BigEndian(font.AsSpan(at), (ushort)value);

    /// <summary>
    /// Walks the 16-byte directory entries for the tag and returns the table's offset from the
    /// start of the file; a missing table throws with its tag.
    /// </summary>
    private static int TableOffset(byte[] font, string tag)
    {
        int tables = (font[4] << 8) | font[5];
        for (int i = 0; i < tables; i++)
        {
            int at = 12 + i * 16;
            if (System.Text.Encoding.ASCII.GetString(font, at, 4) == tag)
            {
                return System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(font.AsSpan(at + 8));
            }
        }
        throw new InvalidDataException(tag);
    }
}
