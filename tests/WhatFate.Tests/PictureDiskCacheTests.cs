using System.Runtime.InteropServices;
using WhatFate.Platform.Raylib;

namespace WhatFate.WhatFate.Tests;

public sealed class PictureDiskCacheTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("whatfate-pixcache-").FullName;
    /// <summary>
    /// Only a path: the folder is not made here, so a test can put old files, or even a plain file,
    /// in its place before a cache is built on it.
    /// </summary>
    private string Cache => Path.Combine(_root, "cache");

    public void Dispose() => Directory.Delete(_root, recursive: true);

    /// <summary>
    /// Writes a small picture whose name becomes the start of its entry's file name, as in
    /// "red-*.pix". The colour is what makes the contents of two pictures differ.
    /// </summary>
    private string Art(string name, string colour)
    {
        string file = Path.Combine(_root, name + ".svg");
        File.WriteAllText(file, $"""<svg xmlns="http://www.w3.org/2000/svg" width="4" height="2"><rect width="4" height="2" fill="{colour}"/></svg>""");
        return file;
    }

    /// <summary>
    /// Makes a picture with all its bytes equal, four to a pixel, so 4 x 2 takes 32 bytes. The
    /// memory is unmanaged and is freed by the callback given to the picture, so callers must
    /// dispose of it.
    /// </summary>
    private static RasterPicture Pixels(int w, int h, byte value)
    {
        int n = w * h * 4;
        nint p = Marshal.AllocHGlobal(n);
        Marshal.Copy(Enumerable.Repeat(value, n).ToArray(), 0, p, n);
        return new RasterPicture(w, h, p, () => Marshal.FreeHGlobal(p));
    }

    /// <summary>
    /// Copies the pixels into managed memory; call it before the picture is disposed of.
    /// </summary>
    private static byte[] Bytes(RasterPicture p)
    {
        var bytes = new byte[p.Width * p.Height * 4];
        Marshal.Copy(p.Pixels, bytes, 0, bytes.Length);
        return bytes;
    }

    [Fact]
    public void An_entry_reads_back_as_written_and_only_for_its_own_picture_and_scale()
    {
        string red = Art("red", "#f00"), blue = Art("blue", "#00f");
        var cache = new PictureDiskCache(Cache);
        using (RasterPicture p = Pixels(4, 2, 7))
        {
            cache.Write(red, 1f, p);
        }
        using RasterPicture? back = cache.Read(red, 1f);
        Assert.NotNull(back);
        Assert.Equal((4, 2), (back!.Width, back.Height));
        Assert.All(Bytes(back), b => Assert.Equal(7, b));
        Assert.Null(cache.Read(red, 2f));
        Assert.Null(cache.Read(blue, 1f));
        // A changed picture is a new key, whatever its file's time says.
        DateTime when = File.GetLastWriteTimeUtc(red);
        // "#0f0" is as long as "#f00" and the old time is put back, so neither size nor time gives
        // the change away: only the contents do.
        File.WriteAllText(red, File.ReadAllText(red).Replace("#f00", "#0f0"));
        File.SetLastWriteTimeUtc(red, when);
        Assert.Null(cache.Read(red, 1f));
    }

    public static TheoryData<string> Damages => new() { "flipped bit", "truncated", "grown", "emptied", "swapped", "symlink", "fifo", "oversized" };

    [Theory]
    [MemberData(nameof(Damages))]
    public void A_damaged_entry_is_ignored_and_removed_so_the_picture_is_rasterised_again(string damage)
    {
        // The blue picture's entry is the foreign content for "swapped" and "symlink", and it must
        // come through each case unharmed.
        string red = Art("red", "#f00"), blue = Art("blue", "#00f");
        var cache = new PictureDiskCache(Cache);
        using (RasterPicture p = Pixels(4, 2, 7))
        {
            cache.Write(red, 1f, p);
        }
        using (RasterPicture p = Pixels(4, 2, 9))
        {
            cache.Write(blue, 1f, p);
        }
        // Single also checks that one write leaves exactly one entry for the picture.
        string entry = Directory.GetFiles(Cache, "red-*.pix").Single();
        string other = Directory.GetFiles(Cache, "blue-*.pix").Single();
        byte[] bytes = File.ReadAllBytes(entry);
        switch (damage)
        {
            // Changes one bit near the end and keeps the length, so only a check of the contents
            // can notice.
            case "flipped bit": bytes[^3] ^= 0x10; File.WriteAllBytes(entry, bytes); break;
            case "truncated": File.WriteAllBytes(entry, bytes[..^4]); break;
            case "grown": File.WriteAllBytes(entry, [.. bytes, 0, 0, 0, 0]); break;
            case "emptied": File.WriteAllBytes(entry, []); break;
            // The file is a sound entry, but for another picture: it must be refused because it
            // does not belong under this name.
            case "swapped": File.Copy(other, entry, overwrite: true); break;
            case "symlink": File.Delete(entry); File.CreateSymbolicLink(entry, other); break;
            // Relies on the system's mkfifo command. Opening a pipe that has no writer blocks, so
            // the kind of file must be found out before it is opened.
            case "fifo": File.Delete(entry); System.Diagnostics.Process.Start("mkfifo", entry).WaitForExit(); break;
            case "oversized":
                using (var f = new FileStream(entry, FileMode.Open))
                {
                    // 200L << 20 is 209,715,200 bytes; the length is set without writing that much
                    // data.
                    f.SetLength(200L << 20);
                }
                break;
        }

        Assert.Null(cache.Read(red, 1f)); // a FIFO would hang here if it were opened
        // File.Exists follows a link and says no when its target is missing, so the link itself is
        // asked for as well.
        Assert.False(File.Exists(entry) || new FileInfo(entry).LinkTarget is not null, "the damaged entry was left");
        // Removing a link must not remove the entry it points to.
        Assert.True(File.Exists(other));
        // The name must be free again: a new write goes through and reads back.
        using (RasterPicture p = Pixels(4, 2, 7))
        {
            cache.Write(red, 1f, p);
        }
        using RasterPicture? again = cache.Read(red, 1f);
        Assert.NotNull(again);
    }

    [Fact]
    public void Leftovers_of_killed_writers_and_entries_of_the_old_format_are_cleaned_at_start_but_not_other_files()
    {
        Directory.CreateDirectory(Cache);
        string part = Path.Combine(Cache, "red-0123456789abcdef01234567.pix.77.1a2b3c4d.part");
        string old = Path.Combine(Cache, "red-0123456789abcdef01234567.png");
        string mine = Path.Combine(Cache, "holiday.png");
        foreach (string f in new[] { part, old, mine })
        {
            File.WriteAllText(f, "x");
        }
        // Makes the unfinished file an hour old, as one left by a writer that is long gone.
        File.SetLastWriteTimeUtc(part, DateTime.UtcNow.AddHours(-1));
        // The cleaning happens in the constructor, so the object itself is not needed. The
        // "holiday.png" file stays although it shares its extension with the old format, so the
        // name must be looked at too.
        _ = new PictureDiskCache(Cache);
        Assert.Equal([mine], Directory.GetFiles(Cache));
    }

    [Fact]
    public void A_cache_that_cannot_be_written_says_so_once_and_quietly()
    {
        // With a plain file at that path no folder can be made there, so every write fails.
        File.WriteAllText(Cache, "a file where the cache folder should be");
        var notes = new List<string>();
        var cache = new PictureDiskCache(Cache, notes.Add);
        // Twelve different pictures give twelve failed writes, none of which may throw, and still
        // only one note.
        for (int i = 0; i < 12; i++)
        {
            using RasterPicture p = Pixels(4, 2, 7);
            cache.Write(Art("p" + i, "#f00"), 1f, p);
        }
        Assert.Contains("pictures are not kept for the next start", Assert.Single(notes));
    }

    /// <summary>
    /// Pictures given up (still being drawn after the limit) no longer hold the two places of the
    /// pictures drawn at once: the picture queued behind them is drawn all the same.
    /// </summary>
    [Fact]
    public void A_picture_given_up_no_longer_holds_a_workers_place()
    {
        Directory.CreateDirectory(Path.Combine(_root, "scenes"));
        Directory.CreateDirectory(Path.Combine(_root, "art"));
        foreach (string name in new[] { "slow1", "slow2", "next" })
        {
            File.WriteAllText(Path.Combine(_root, "art", name + ".svg"), "<svg xmlns=\"http://www.w3.org/2000/svg\" width=\"4\" height=\"2\"/>");
        }
        // Holds the slow pictures until the test lets them go.
        using var stuck = new ManualResetEventSlim();
        var pictures = new PictureCache(new Platform.ContentLibrary(_root, GameSetup.Registry), 1f, _ => { })
        {
            // A short limit, so the two slow pictures are given up soon after they begin.
            CapSeconds = 0.2,
            Rasteriser = (path, _) =>
            {
                string name = Path.GetFileNameWithoutExtension(path);
                if (name.StartsWith("slow", StringComparison.Ordinal))
                {
                    // The wait ends by itself after 30 s, so a failed test leaves no thread
                    // blocked for good. That is longer than the 10 s the loop below allows, so the
                    // third picture cannot get its turn merely because the slow ones finished.
                    stuck.Wait(TimeSpan.FromSeconds(30));
                }
                // No pixels to upload (there is no window here): a picture that cannot be drawn is an answer too.
                throw new InvalidDataException("not drawn in this test");
            },
        };
        try
        {
            // The order matters: the slow pictures are asked for first and take both places,
            // leaving "next" to wait behind them.
            foreach (string name in new[] { "slow1", "slow2", "next" })
            {
                pictures.Request(name);
            }
            var clock = System.Diagnostics.Stopwatch.StartNew();
            bool broken = false;
            while (!broken && clock.Elapsed < TimeSpan.FromSeconds(10))
            {
                // The test has no game loop, so it calls Pump itself in each round before asking
                // for the picture's state.
                pictures.Pump();
                pictures.TryGet("next", out _, out broken);
                Thread.Sleep(10);
            }
            Assert.True(broken, "the picture behind the two given up was never taken up");
        }
        finally
        {
            // Lets the blocked workers go whether or not the test passed, and before the event is
            // disposed of at the end of the method.
            stuck.Set();
        }
    }
}
