/*
 * Runs FontCheck.Read over the machine's installed fonts, which must pass, and over broken inputs,
 * which must give null and the expected problem text. Most broken cases write a variant to f.ttf
 * in a temporary directory, often by damaging a real font's bytes. xUnit makes a new instance for
 * each case, so each gets its own directory, and Dispose deletes it.
 */
using System.IO.Compression;
using WhatFate.Platform.Raylib;

namespace WhatFate.WhatFate.Tests;

public sealed class FontCheckTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("whatfate-font-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private static readonly string[] Installed = ["/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf", "/usr/share/fonts/truetype/dejavu/DejaVuSerif.ttf",
        "/usr/share/fonts/truetype/liberation/LiberationSans-Regular.ttf"];

    /// <summary>
    /// First throws when none of the paths exists, so every broken case needs one of these fonts,
    /// even those that ignore its bytes.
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
                new Random(7).NextBytes(bytes);
                File.WriteAllBytes(path, bytes);
                break;
            case "gzipped":
                // The using block must end before the check, since disposing flushes the
                // compressed data and closes the file.
                using (var gz = new GZipStream(File.Create(path), CompressionLevel.Fastest))
                {
                    gz.Write(font);
                }
                break;
            case "truncated":
                // The table directory at the front survives the cut, but its entries still
                // describe the full-length file.
                File.WriteAllBytes(path, font[..(font.Length / 2)]);
                break;
            case "table moved":
                // Byte 20 follows the 12-byte header, a 4-byte tag and a 4-byte checksum; as the
                // offset's high byte it makes the value at least 0x7F000000.
                font[12 + 8] = 0x7F; // the first table's offset, far past the end
                File.WriteAllBytes(path, font);
                break;
            case "no glyph index":
                int head = TableOffset(font, "head");
                font[head + 51] = 9; // indexToLocFormat that no font has
                File.WriteAllBytes(path, font);
                break;
            case "empty":
                File.WriteAllBytes(path, []);
                break;
            case "fifo":
                // Nothing writes to this pipe, so an ordinary open for reading would block;
                // waiting for mkfifo ensures it exists first.
                System.Diagnostics.Process.Start("mkfifo", path).WaitForExit();
                break;
            default:
                // An unmatched kind is itself the path to check, as with /dev/zero.
                path = kind;
                break;
        }
        Assert.Null(FontCheck.Read(path, out string? problem));
        Assert.Contains(expected, problem);
    }

    private static int TableOffset(byte[] font, string tag)
    {
        int tables = (font[4] << 8) | font[5];
        for (int i = 0; i < tables; i++)
        {
            // Directory records are 16 bytes each, so the third (i = 2) starts at 44 and its
            // offset is read at 52.
            int at = 12 + i * 16;
            if (System.Text.Encoding.ASCII.GetString(font, at, 4) == tag)
            {
                return System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(font.AsSpan(at + 8));
            }
        }
        throw new InvalidDataException(tag);
    }
}
