using WhatFate.Platform.Raylib;

namespace WhatFate.WhatFate.Tests;

[Collection(WindowCollection.Fourth)]
public sealed class WindowSoundTests
{
    [Fact]
    public void The_font_holds_every_character_of_the_scenes()
    {
        string dir = Directory.CreateTempSubdirectory().FullName;
        try
        {
            File.WriteAllText(Path.Combine(dir, "A.json"), """{ "objects": [ { "name": "x", "t": ["Ça ‽ — ok…", { "k": "ŵ" }] } ] }""");
            // Files the loader refuses cost nothing and stop nothing: not text, a FIFO, a link to a device, too large.
            File.WriteAllText(Path.Combine(dir, "Lone.json"), """{ "t": "\ud800", "u": "Ǆ" }""");
            System.Diagnostics.Process.Start("mkfifo", Path.Combine(dir, "Fifo.json")).WaitForExit();
            File.CreateSymbolicLink(Path.Combine(dir, "Zero.json"), "/dev/zero");
            using (var huge = new FileStream(Path.Combine(dir, "Huge.json"), FileMode.CreateNew))
            {
                huge.SetLength(300L << 20);
            }
            int[] codepoints = ContentCodepoints.Collect(dir);
            foreach (char c in "AÇa‽—…ŵ’é ")
            {
                Assert.Contains(c, codepoints);
            }
            Assert.DoesNotContain('\n', codepoints);
            Assert.Contains('Ǆ', codepoints); // the good strings of a file with a bad one still count
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }
}
