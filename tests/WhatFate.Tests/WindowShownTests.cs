using System.Buffers.Binary;
using System.Numerics;
using System.Diagnostics;
using System.Globalization;
using SkiaSharp;
using WhatFate.Platform.Raylib;

namespace WhatFate.WhatFate.Tests;

/// <summary>
/// The window is given only the pixels that changed (where the window system keeps the rest),
/// so what a player sees is read back from the X server itself, not from the game's own frame:
/// after a line has been typed letter by letter and the window changed size, it must hold
/// exactly the frame that F12 saves from the game.
/// </summary>
[Collection(WindowCollection.Second)]
public sealed class WindowShownTests
{
    private const string Xdotool = "/usr/bin/xdotool", Xwd = "/usr/bin/xwd";

    [SkippableFact]
    public void The_window_shows_the_frame_the_game_drew_after_frames_given_in_part()
    {
        WindowGame.SkipWithoutDisplay();
        Skip.If(!OperatingSystem.IsLinux() || !File.Exists(Xdotool) || !File.Exists(Xwd), "no xdotool or xwd here (.ci/run installs them)");
        using var dir = new global::WhatFate.Tests.TempDir();
        // Reduce motion stills the portraits' breath and blinks, so the screen settles.
        string settings = dir.File("settings.json", """{ "version": 1, "reduceMotion": true }""");
        ProcessStartInfo start = WindowGame.StartInfo(["--scene", "Street", "--settings", settings]);
        start.WorkingDirectory = dir.Path; // F12 saves in ./screenshots
        start.Environment["DISPLAY"] = WindowDisplay.Display;
        start.Environment["WHATFATE_CACHE_DIR"] = "off";
        start.Environment[FirstFrameReport.Variable] = "1";
        using Process game = Process.Start(start)!;
        var shown = new TaskCompletionSource();
        var saved = new TaskCompletionSource<string>();
        game.OutputDataReceived += (_, e) =>
        {
            if (e.Data is null)
            {
                return;
            }
            if (e.Data.StartsWith("first-frame-ms", StringComparison.Ordinal))
            {
                shown.TrySetResult();
            }
            if (e.Data.StartsWith("screenshot saved: ", StringComparison.Ordinal))
            {
                saved.TrySetResult(e.Data["screenshot saved: ".Length..]);
            }
        };
        game.BeginOutputReadLine();
        Task<string> error = game.StandardError.ReadToEndAsync();
        byte[] window;
        string frame;
        try
        {
            Assert.True(shown.Task.Wait(TimeSpan.FromSeconds(60)), "the window showed no first frame");
            string id = Run(Xdotool, "search", "--sync", "--pid", game.Id.ToString(CultureInfo.InvariantCulture)).Split('\n')[0];
            // The scene fades in and its first line is typed a letter at a time, the window changing
            // size meanwhile (its back buffer with it); by then the screen is still.
            Thread.Sleep(3000);
            Run(Xdotool, "windowsize", id, "700", "820");
            Thread.Sleep(6000);
            window = RunBytes(Xwd, "-id", id, "-silent");
            Run(Xdotool, "key", "--window", id, "F12");
            Assert.True(saved.Task.Wait(TimeSpan.FromSeconds(30)), "F12 saved no screenshot");
            frame = saved.Task.Result;
        }
        finally
        {
            Process.Start("kill", ["-TERM", game.Id.ToString(CultureInfo.InvariantCulture)])!.WaitForExit();
            if (!game.WaitForExit(30_000))
            {
                game.Kill(entireProcessTree: true);
            }
            game.WaitForExit();
        }
        using SKBitmap drawn = SKBitmap.Decode(frame);
        (int width, int height, Func<int, int, (byte R, byte G, byte B)> pixel) = ReadXwd(window);
        Assert.Equal((700, 820), (width, height));
        Assert.Equal((drawn.Width, drawn.Height), (width, height));
        int differing = 0;
        for (int y = 0; y < height; y++)
        {
            for (int x = 0; x < width; x++)
            {
                SKColor c = drawn.GetPixel(x, y);
                differing += pixel(x, y) != (c.Red, c.Green, c.Blue) ? 1 : 0;
            }
        }
        Assert.True(differing == 0, $"{differing} pixels of the window differ from the frame drawn\n{error.Result}");
    }

    /// <summary>A window dump of the X server (a ZPixmap of true colour): its size and its pixels.</summary>
    private static (int Width, int Height, Func<int, int, (byte, byte, byte)> Pixel) ReadXwd(byte[] d)
    {
        // The header is a row of big-endian 32-bit numbers, so Field(4) reads bytes 16 to 19.
        uint Field(int i) => BinaryPrimitives.ReadUInt32BigEndian(d.AsSpan(i * 4));
        int headerSize = (int)Field(0), width = (int)Field(4), height = (int)Field(5), lsbFirst = (int)Field(7) == 0 ? 1 : 0;
        int bitsPerPixel = (int)Field(11), bytesPerLine = (int)Field(12), colours = (int)Field(19);
        uint red = Field(14), green = Field(15), blue = Field(16);
        Assert.Equal(2u, Field(2)); // ZPixmap
        Assert.Equal(32, bitsPerPixel);
        // The colour table, 12 bytes an entry, stands between header and pixels: a header of 100
        // bytes and 256 colours would put the first pixel at 100 + 3072 = 3172.
        int pixels = headerSize + colours * 12;
        // Cuts one channel out by its mask: 0x123456 with the mask 0x00FF00 gives 0x3400, moved
        // down 8 bits to 0x34.
        byte Channel(uint value, uint mask) => (byte)((value & mask) >> BitOperations.TrailingZeroCount(mask));
        return (width, height, (x, y) =>
        {
            // Rows are stepped by the dump's own line length, as they may be padded. The 4 bytes a
            // pixel rest on the check for 32 bits above.
            ReadOnlySpan<byte> at = d.AsSpan(pixels + y * bytesPerLine + x * 4, 4);
            uint v = lsbFirst == 1 ? BinaryPrimitives.ReadUInt32LittleEndian(at) : BinaryPrimitives.ReadUInt32BigEndian(at);
            return (Channel(v, red), Channel(v, green), Channel(v, blue));
        });
    }

    private static string Run(string program, params string[] args) => System.Text.Encoding.UTF8.GetString(RunBytes(program, args)).Trim();

    private static byte[] RunBytes(string program, params string[] args)
    {
        var start = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (string a in args)
        {
            start.ArgumentList.Add(a);
        }
        start.Environment["DISPLAY"] = WindowDisplay.Display;
        using Process p = Process.Start(start)!;
        using var output = new MemoryStream();
        // Copied as raw bytes, since a dump is not text. Both pipes are emptied while the program
        // runs; otherwise it could block on a full one and never exit.
        Task copy = p.StandardOutput.BaseStream.CopyToAsync(output);
        Task<string> error = p.StandardError.ReadToEndAsync();
        Assert.True(p.WaitForExit(30_000), $"{program} did not finish");
        // The copy can end a little after the process does, so it is awaited before the bytes are
        // taken.
        copy.Wait();
        Assert.True(p.ExitCode == 0, $"{program} {string.Join(' ', args)}: exit {p.ExitCode} {error.Result}");
        return output.ToArray();
    }
}
