using System.Globalization;
using System.Xml.Linq;
using WhatFate.Game;
using WhatFate.Platform;

namespace WhatFate.Tests;

/// <summary>
/// A listening portrait is every colour of its pictures multiplied by the listening grey. The
/// pictures must survive it: dimmed, each shape that tells who this is and what they feel still
/// stands apart from what surrounds it. The parts are the elements that a portrait's pictures
/// mark by class (hair, skin, face, tear); a part's outline is its own stroke; its colours are its
/// fill's, every stop of a gradient.
/// </summary>
public sealed class PortraitListeningTests
{
    private const string Outline = "outline";

    [Theory]
    // Skin against its outline, the face's and the neck's edges: 3:1, as for any shape one must see.
    [InlineData("lea_base", "skin", Outline, 3.0)]
    [InlineData("steve_base", "skin", Outline, 3.0)]
    // The hair's shape: Lea's copper hair keeps an edge; Steve's blond stays the light hair it is.
    [InlineData("lea_base", "hair", Outline, 1.5)]
    [InlineData("steve_base", "hair", Outline, 3.0)]
    // Lea's face stands out from the hair that frames it.
    [InlineData("lea_base", "hair", "face", 1.8)]
    // Tears: a drop's outline against the cheek, and its light inside against the outline.
    [InlineData("lea_sad", "tear", "face", 3.0)]
    [InlineData("steve_sad", "tear", "face", 3.0)]
    [InlineData("lea_sad", "tear", Outline, 3.0)]
    [InlineData("steve_sad", "tear", Outline, 3.0)]
    public void Dimmed_for_listening_a_part_keeps_its_contrast(string picture, string part, string against, double minimum)
    {
        Picture pic = Picture.Read(picture);
        Picture face = Picture.Read(picture.Split('_')[0] + "_base");
        List<Element> parts = pic.Parts(part);
        Assert.NotEmpty(parts);
        foreach (Element e in parts)
        {
            // A tear is judged by its outline against the cheek; other parts by their fill.
            IEnumerable<Color> mine = part == "tear" && against != Outline ? [e.Stroke!.Value] : e.Fills;
            IEnumerable<Color> theirs = against == Outline
                ? [e.Stroke ?? throw new Xunit.Sdk.XunitException($"{picture}: a {part} has no outline")]
                : face.Parts(against).SelectMany(s => s.Fills);
            foreach (Color a in mine)
            {
                foreach (Color b in theirs)
                {
                    double ratio = Accessibility.ContrastRatio(Dim(a), Dim(b));
                    Assert.True(ratio >= minimum,
                        $"{picture}: listening, a {part} ({Hex(a)}) against {against} ({Hex(b)}) is {ratio:0.00}:1, under {minimum}:1");
                }
            }
        }
    }

    private static Color Dim(Color c) =>
        new(c.R * Character.ListenGrey.R, c.G * Character.ListenGrey.G, c.B * Character.ListenGrey.B);

    private static string Hex(Color c) => $"#{(int)MathF.Round(c.R * 255):X2}{(int)MathF.Round(c.G * 255):X2}{(int)MathF.Round(c.B * 255):X2}";

    private sealed record Element(IReadOnlyList<Color> Fills, Color? Stroke);

    private sealed class Picture(XElement root)
    {
        private static readonly XNamespace Svg = "http://www.w3.org/2000/svg";

        public static Picture Read(string name) =>
            new(XDocument.Load(Path.Combine(GameSetup.FindContent(null), "art", name + ".svg")).Root!);

        public List<Element> Parts(string part) =>
            [.. root.Descendants()
                .Where(e => ((string?)e.Attribute("class"))?.Split(' ').Contains(part) == true)
                .Select(e => new Element(Paint((string?)e.Attribute("fill")), Paint((string?)e.Attribute("stroke")) is [var s] ? s : null))];

        /// <summary>A paint's colours: one for a colour, every stop for a gradient, none for "none".</summary>
        private List<Color> Paint(string? paint)
        {
            if (paint is null || paint == "none")
            {
                return [];
            }
            if (paint.StartsWith("url(#", StringComparison.Ordinal))
            {
                string id = paint[5..^1];
                XElement gradient = root.Descendants().Single(e => (string?)e.Attribute("id") == id);
                return [.. gradient.Elements(Svg + "stop").Select(s => Parse((string)s.Attribute("stop-color")!))];
            }
            return [Parse(paint)];
        }

        private static Color Parse(string hex)
        {
            int v = int.Parse(hex.AsSpan(1), NumberStyles.HexNumber, CultureInfo.InvariantCulture);
            return new Color((v >> 16 & 255) / 255f, (v >> 8 & 255) / 255f, (v & 255) / 255f);
        }
    }
}
