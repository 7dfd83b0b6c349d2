using System.Globalization;
using WhatFate.Game;
using WhatFate.Platform;

namespace WhatFate.Tests;

/// <summary>
/// Every label of the story's scenes is readable: its colour against what is drawn behind it
/// reaches 4.5:1 (3:1 for text of at least 24 px on the smallest screen), and it is at least
/// 12 px high on a 360 x 640 screen. What is behind a label is the nearest picture under it: its
/// parent's image, or an image filling an earlier sibling of it or of an ancestor. A picture
/// behind text lists the colours of the places where text stands on it, lightest and darkest.
/// </summary>
public sealed class ContrastTests
{
    // 360 x 640 shows the 1080 x 1920 reference screen at a third.
    private const float SmallScreenScale = 360f / 1080f;

    /// <summary>Colours of the text places of each picture that text is set on.</summary>
    private static readonly Dictionary<string, string[]> Behind = new()
    {
        ["dialog_box"] = ["#FFF9EE", "#FCEFD9"],
        ["aelia_panel"] = ["#E4D8FF", "#FFFFFF"],
        ["aelia_card"] = ["#E4D8FF", "#FFFFFF"],
        ["name_tag"] = ["#F7A567", "#E98A4C"],
        ["name_tag_voice"] = ["#EEE6FF", "#D6C8FA"],
        ["story_page"] = ["#FBF5EA", "#F3E8D4"],
        ["app_bg"] = ["#F6F2FF", "#E9E2FF"],
        ["app_window"] = ["#FFFFFF"],
        ["app_faq_card"] = ["#FFFFFF"],
        ["app_button"] = ["#FFFFFF", "#F1ECFF"],
        ["app_button_accent"] = ["#6A4DEB", "#5B3FD8"],
        ["app_pill"] = ["#FFFFFF", "#F1ECFF"],
        ["app_pill_accent"] = ["#6A4DEB", "#5B3FD8"],
        ["app_way"] = ["#6A4DEB", "#5B3FD8"],
        ["menu_card"] = ["#FFFFFF"],
        ["menu_card_tall"] = ["#FFFFFF"],
        ["menu_less"] = ["#FFFFFF"],
        ["menu_more"] = ["#FFFFFF"],
        // A card button's pressed look, over the button while it is held.
        ["app_button_down"] = ["#E4DAFF"],
        ["app_button_accent_down"] = ["#3F25B4", "#5037D0"],
        ["menu_less_down"] = ["#F0EAFF"],
        ["menu_more_down"] = ["#F0EAFF"],
        ["menu_switch_down"] = ["#F0EAFF"],
        ["title_button_down"] = ["#5A4AA6"],
        ["title_button_accent_down"] = ["#F2A872", "#FFD9A8"],
        // The title's card and chapters, of the title's night (the card's last 5 % lets the sky's peach through).
        ["title_card"] = ["#2E2470", "#1E1846", "#3A2E76"],
        ["title_button"] = ["#3A2C78", "#473A83"],
        ["title_button_accent"] = ["#FFEDC8", "#F7B98A"],
        ["chapter_card"] = ["#33297C", "#241C56"],
        ["chapter_badge"] = ["#FFE29A"],
        // The ending's texts stand on their card, a little of the dunes showing through it.
        ["ending_card"] = ["#FFF6EA", "#FCEBDC"],
        ["bg_ending"] = ["#F4B48A", "#E69A76", "#C98268"],
        // The title's hint stands on the last dune.
        ["bg_title"] = ["#2A2050", "#1E1838"],
        ["cover_black"] = ["#000000"],
        ["hint_pill"] = ["#1A1430"],
        ["story_hint"] = ["#1A1430"],
        ["credits_card"] = ["#1F2566", "#33286E", "#4A3380", "#5B4C9A"],
    };

    public static IEnumerable<object[]> Scenes() =>
        Directory.GetFiles(Path.Combine(GameSetup.FindContent(null), "scenes"), "*.json")
            .Select(Path.GetFileNameWithoutExtension)
            .Where(n => !n!.StartsWith("Demo", StringComparison.Ordinal))
            .Order(StringComparer.Ordinal)
            .Select(n => new object[] { n! });

    [Theory]
    [MemberData(nameof(Scenes))]
    public void Every_label_reads_against_what_is_behind_it(string scene)
    {
        GameState.Reset();
        var host = new GameHost(GameSetup.Content(null), fps: 60, seed: 1);
        host.Engine.CatchComponentErrors = true;
        SceneLoad load = host.Engine.Scenes.LoadScene(scene, LoadMode.Additive);
        host.Frame();
        host.Frame();
        Assert.True(load.IsDone && !load.Failed, $"{scene} did not load");

        var faults = new List<string>();
        foreach (SceneObject root in load.Scene!.Roots.Concat(host.Engine.Scenes.Kept.Roots))
        {
            Check(root, faults);
        }
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }

    private static void Check(SceneObject o, List<string> faults)
    {
        if (o.GetComponent<Label>() is { } label)
        {
            float px = label.FontSize * SmallScreenScale;
            if (px < 12f - 1e-3f)
            {
                faults.Add($"{o.Path}: {px:0.#} px at 360x640, under 12");
            }
            double needed = px >= 24f ? 3.0 : 4.5;
            foreach (Color back in BackdropOf(o, faults))
            {
                double ratio = Ratio(label.Color, back);
                if (ratio < needed)
                {
                    faults.Add(FormattableString.Invariant($"{o.Path}: {ratio:0.00}:1 against {Hex(back)}, needs {needed}:1"));
                }
            }
        }
        // The story page sets its quiet pages in a colour of its own, on the page's paper.
        if (o.GetComponent<StoryPage>() is { } page)
        {
            foreach (string paper in Behind["story_page"])
            {
                if (Ratio(page.quietColor, Parse(paper)) < 4.5)
                {
                    faults.Add(FormattableString.Invariant($"{o.Path}: the quiet pages' colour is {Ratio(page.quietColor, Parse(paper)):0.00}:1 on the page"));
                }
            }
        }
        foreach (SceneObject child in o.Children)
        {
            Check(child, faults);
        }
    }

    /// <summary>The colours behind a label, from its own image or the nearest one under it down to an opaque one.</summary>
    private static IEnumerable<Color> BackdropOf(SceneObject label, List<string> faults)
    {
        var layers = new List<Image>();
        for (SceneObject? node = label; node is not null; node = node.Parent)
        {
            // A label's own picture (a caption's pill) is drawn under its text, as an ancestor's is.
            if (node.GetComponent<Image>() is { } own)
            {
                layers.Add(own);
                if (Opaque(own))
                {
                    break;
                }
            }
            if (node.Parent is { } parent)
            {
                int at = IndexOf(parent.Children, node);
                for (int i = at - 1; i >= 0; i--)
                {
                    SceneObject sibling = parent.Children[i];
                    if (sibling.ActiveSelf && IsFill(sibling.Rect) && sibling.GetComponent<Image>() is { } behind
                        && sibling.GetComponent<PanelGroup>() is not { Alpha: < 1f })
                    {
                        layers.Add(behind);
                    }
                }
            }
            if (layers.Count > 0 && Opaque(layers[^1]))
            {
                break;
            }
        }
        if (layers.Count == 0)
        {
            faults.Add($"{label.Path}: nothing found behind it");
            return [];
        }
        // From the deepest opaque layer up, each colour of a picture is blended under the next.
        IEnumerable<Color> colours = Colours(layers[^1], faults);
        for (int i = layers.Count - 2; i >= 0; i--)
        {
            Image top = layers[i];
            colours = colours.SelectMany(under => Colours(top, faults).Select(over => Over(over, under))).ToList();
        }
        return colours;
    }

    private static int IndexOf(IReadOnlyList<SceneObject> list, SceneObject o)
    {
        for (int i = 0; i < list.Count; i++)
        {
            if (ReferenceEquals(list[i], o))
            {
                return i;
            }
        }
        return -1;
    }

    private static bool IsFill(RectTransform r) =>
        r.AnchorMin == System.Numerics.Vector2.Zero && r.AnchorMax == System.Numerics.Vector2.One && r.SizeDelta == System.Numerics.Vector2.Zero;

    private static bool Opaque(Image image) => image.Sprite is not null ? Behind.ContainsKey(image.Sprite.Name) : image.Color.A >= 0.999f;

    private static IEnumerable<Color> Colours(Image image, List<string> faults)
    {
        if (image.Sprite is null)
        {
            return [image.Color];
        }
        if (!Behind.TryGetValue(image.Sprite.Name, out string[]? hexes))
        {
            faults.Add($"{image.SceneObject.Path}: text stands on the picture {image.Sprite.Name}; list the colours behind its text");
            return [];
        }
        return hexes.Select(h => Multiply(Parse(h), image.Color));
    }

    private static Color Parse(string hex) => new(
        int.Parse(hex.AsSpan(1, 2), NumberStyles.HexNumber) / 255f,
        int.Parse(hex.AsSpan(3, 2), NumberStyles.HexNumber) / 255f,
        int.Parse(hex.AsSpan(5, 2), NumberStyles.HexNumber) / 255f);

    private static string Hex(Color c) => FormattableString.Invariant($"#{(int)MathF.Round(c.R * 255):X2}{(int)MathF.Round(c.G * 255):X2}{(int)MathF.Round(c.B * 255):X2}");

    private static Color Multiply(Color a, Color tint) => new(a.R * tint.R, a.G * tint.G, a.B * tint.B, tint.A);

    private static Color Over(Color over, Color under) => new(
        over.R * over.A + under.R * (1 - over.A),
        over.G * over.A + under.G * (1 - over.A),
        over.B * over.A + under.B * (1 - over.A));

    /// <summary>The contrast ratio of a text colour (blended over the backdrop by its alpha) against the backdrop.</summary>
    public static double Ratio(Color text, Color back)
    {
        double a = Luminance(Over(text, back)), b = Luminance(back);
        return (Math.Max(a, b) + 0.05) / (Math.Min(a, b) + 0.05);
    }

    private static double Luminance(Color c) => 0.2126 * Linear(c.R) + 0.7152 * Linear(c.G) + 0.0722 * Linear(c.B);

    private static double Linear(float v) => v <= 0.04045 ? v / 12.92 : Math.Pow((v + 0.055) / 1.055, 2.4);

    [Theory]
    [InlineData("#000000", "#FFFFFF", 21.00)]
    [InlineData("#8C86A8", "#FFFFFF", 3.45)]
    [InlineData("#777777", "#FFFFFF", 4.48)]
    public void The_ratio_is_the_usual_one(string text, string back, double expected) =>
        Assert.Equal(expected, Ratio(Parse(text), Parse(back)), 2);
}
