using WhatFate.Platform.Raylib;

namespace WhatFate.WhatFate.Tests;

[Collection(WindowCollection.Name)]
public sealed class WindowSoundTests
{
    [Fact]
    public void The_font_holds_every_character_of_the_scenes()
    {
        string dir = Directory.CreateTempSubdirectory().FullName;
        try
        {
            File.WriteAllText(Path.Combine(dir, "A.json"), """{ "objects": [ { "name": "x", "t": ["Ça ‽ — ok…", { "k": "ŵ" }] } ] }""");
            int[] codepoints = ContentCodepoints.Collect(dir);
            foreach (char c in "AÇa‽—…ŵ’é ")
            {
                Assert.Contains(c, codepoints);
            }
            Assert.DoesNotContain('\n', codepoints);
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }
}
