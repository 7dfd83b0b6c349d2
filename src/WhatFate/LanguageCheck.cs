using System.Numerics;
using System.Text.RegularExpressions;
using WhatFate.Game;
using WhatFate.Platform;
using WhatFate.Platform.Raylib;
using WhatFate.Platform.Text;

namespace WhatFate;

/// <summary>
/// The content check of the string tables, for every language: every key the scenes and the
/// code use has an entry, translated and written for the English the scenes give now, and no
/// entry is left over; each translation keeps the English's "/", "&amp;", "&amp;@" and
/// placeholders; each text, laid out as its view lays it out (at spaces, within the view's
/// limit), fits its box in the font the window loads; and the font has every glyph. Every
/// fault names the table, the key, the language and the scene. Demo scenes are not the story's
/// and are not checked. Content with no strings folder has nothing to check.
/// </summary>
public static partial class LanguageCheck
{
    /// <summary>Where a text is shown: a label's box, its font size, and the layout limit of the view that types it (0: none).</summary>
    /// <param name="UntilFits">The view breaks until every line is within the limit (as <see cref="LineLayout.Break"/> with untilFits).</param>
    private sealed record Box(string Name, float Width, float Height, float FontSize, float LineSpacing, int Limit, bool Story, bool Serif, bool UntilFits = false);

    /// <summary>One place a key is used.</summary>
    private sealed record Use(string Key, string English, string Scene, string Place, Box? Box, Func<string, string>? Shown = null,
        Func<StringTable, string, string>? Filled = null);

    /// <param name="font">The sans-serif font the window draws with; null: texts are not measured.</param>
    /// <param name="serif">The font of labels that ask for the serif family; null: they use <paramref name="font"/>, as the window does.</param>
    public static List<SceneFault> Run(ContentLibrary content, FontMetrics? font, FontMetrics? serif = null)
    {
        var faults = new List<SceneFault>();
        if (!Directory.Exists(content.StringsDir))
        {
            return faults;
        }
        List<Use> uses = CollectUses(content, faults);
        var byKey = uses.GroupBy(u => u.Key, StringComparer.Ordinal).ToDictionary(g => g.Key, g => g.ToList(), StringComparer.Ordinal);
        foreach (var (key, list) in byKey)
        {
            foreach (Use other in list.Where(u => u.English != list[0].English))
            {
                faults.Add(new SceneFault($"content/scenes/{other.Scene}.json", other.Place,
                    $"the key '{key}' is used with another English in {list[0].Scene} ({list[0].Place}): one key, one English"));
            }
        }
        bool? everyScene = null;
        foreach (string language in content.Languages())
        {
            string file = content.DisplayPath(Path.Combine(content.StringsDir, language + ".po"));
            StringTable? table = content.GetStringTable(language, out IReadOnlyList<string> problems);
            foreach (string problem in problems)
            {
                faults.Add(new SceneFault(file, language, problem));
            }
            if (table is null)
            {
                continue;
            }
            foreach (var (key, list) in byKey)
            {
                Use first = list[0];
                void Fault(Use u, string message) =>
                    faults.Add(new SceneFault(file, key, $"{language}, scene {u.Scene} ({u.Place}): {message}"));
                if (!table.Entries.TryGetValue(key, out PoEntry? entry))
                {
                    Fault(first, "missing: the table has no entry for this key (run tools/StringTables)");
                    continue;
                }
                if (entry.Source != first.English)
                {
                    Fault(first, $"stale: written for the English \"{Short(entry.Source)}\", which is now \"{Short(first.English)}\" (run tools/StringTables, then translate it again)");
                    continue;
                }
                if (language == Strings.English && entry.Text != first.English)
                {
                    Fault(first, $"the English table shows \"{Short(entry.Text)}\" where the scene says \"{Short(first.English)}\"");
                    continue;
                }
                if (entry.Fuzzy)
                {
                    Fault(first, "marked fuzzy: its English changed since it was translated; translate it again and drop the flag");
                    continue;
                }
                if (entry.Text.Length == 0)
                {
                    Fault(first, "not translated yet");
                    continue;
                }
                foreach (string problem in SpecialsDiffer(first.English, entry.Text))
                {
                    Fault(first, problem);
                }
                foreach (Use u in list)
                {
                    string shown = u.Filled is not null ? u.Filled(table, entry.Text) : u.Shown is null ? entry.Text : u.Shown(entry.Text);
                    if (u.Box is not null)
                    {
                        foreach (string problem in Fit(shown, u.Box, u.Box.Serif && serif is not null ? serif : font))
                        {
                            Fault(u, problem);
                        }
                    }
                }
                var fonts = list.Select(u => u.Box is { Serif: true } && serif is not null ? serif : font).Distinct();
                foreach (FontMetrics f in fonts.OfType<FontMetrics>())
                {
                    foreach (string problem in MissingGlyphs(entry.Text, f))
                    {
                        Fault(first, problem);
                    }
                }
            }
            // A scene with faults cannot be read for its texts: its keys are not called extra, its own faults say what to mend.
            everyScene ??= content.SceneNames().Where(n => !n.StartsWith("Demo", StringComparison.Ordinal))
                .All(n => ContentChecker.ReadForTexts(content, n) is not null);
            foreach (string key in table.Entries.Keys.Where(k => everyScene == true && !byKey.ContainsKey(k)))
            {
                faults.Add(new SceneFault(file, key, $"{language}: extra: no scene and no code uses this key"));
            }
        }
        return faults;
    }

    // Components are read through their public fields, which the component registry keeps for every
    // registered type (ComponentRegistry.Bound), so a trimmed program still has them.
    [System.Diagnostics.CodeAnalysis.UnconditionalSuppressMessage("Trimming", "IL2075", Justification = "component types keep their public fields through the registry")]
    private static List<Use> CollectUses(ContentLibrary content, List<SceneFault> faults)
    {
        var uses = new List<Use>();
        var scenes = new List<(Scene Scene, IReadOnlyList<KeyedText> Texts)>();
        foreach (string name in content.SceneNames().Where(n => !n.StartsWith("Demo", StringComparison.Ordinal)))
        {
            if (ContentChecker.ReadForTexts(content, name) is { } read)
            {
                scenes.Add(read);
            }
        }
        List<Component> components = scenes.SelectMany(s => s.Scene.Roots).SelectMany(All).SelectMany(o => o.Components).ToList();
        T? Find<T>() where T : Component => components.OfType<T>().FirstOrDefault();
        MoodUI? mood = Find<MoodUI>();
        DialogUI? dialog = Find<DialogUI>();
        StoryUI? story = Find<StoryUI>();
        AppGroup? app = Find<AppGroup>();
        Box? moodBox = BoxOf(mood?.MoodTextbox, "the conversation box", mood?.charalineMood ?? 0);
        Box? aeliaBox = BoxOf(mood?.AeliaTextBox, "Aelia's panel", mood?.charalineAelia ?? 0);
        Box? dialogBox = BoxOf(dialog?.textBox, "the app's dialog box", dialog?.charaLineMax ?? 0);
        Box? storyBox = BoxOf(story?.textBox, "the story page", story?.charaLineMax ?? 0, isStory: true);

        foreach (var (scene, texts) in scenes)
        {
            foreach (string place in PlainTexts(scene, texts))
            {
                faults.Add(new SceneFault($"content/scenes/{scene.Name}.json", place,
                    "a text the player reads has no key, so no table can translate it: run tools/StringTables"));
            }
            bool inApp = All(scene.Roots).Any(o => o.GetComponent<DialogUI>() is not null);
            foreach (KeyedText t in texts)
            {
                Box? box = t.Target switch
                {
                    DialogLine line when inApp => dialogBox,
                    DialogLine line => line.Aelia && !line.leftTalking ? aeliaBox : moodBox,
                    Label label => BoxOf(label, $"the label {label.SceneObject.Path}", 0),
                    SubCategory or AppGroup => storyBox,
                    _ => null,
                };
                string place = $"{t.Owner.Path} {t.JsonPath}";
                // The credits are appended to the story just told: its last line stands before their first "/".
                Func<string, string>? shown = t.Target is AppGroup && t.Field == nameof(AppGroup.CreditsEndings) ? c => "..." + c : null;
                uses.Add(new Use(t.Key, t.English, scene.Name, place, box, shown));
                // A category's or a way's button text becomes the app's title once formatted.
                if (t.Target is Label && app is not null)
                {
                    SceneObject? button = Ancestors(t.Owner).FirstOrDefault(o => o.GetComponent<Category>() is not null || o.GetComponent<SubCategory>() is not null);
                    if (button is not null)
                    {
                        Label shownIn = button.GetComponent<Category>() is not null ? app.catTitle : app.catResume;
                        uses.Add(new Use(t.Key, t.English, scene.Name, place + " as the title", BoxOf(shownIn, $"the title {shownIn.SceneObject.Path}", 0, size: 64), AppGroup.FormatName));
                    }
                }
            }
        }
        foreach (GameTextEntry g in GameText.All)
        {
            // "Type.field": the label in that field of the first component of that type.
            string[] at = g.ShownIn.Split('.');
            Component? holder = components.FirstOrDefault(c => c.GetType().Name == at[0]);
            Label? label = holder?.GetType().GetField(at[1])?.GetValue(holder) as Label;
            // A component that breaks a label's text into lines itself keeps its units per line in
            // FIELDUnits (TitleChoices.messageUnits): the text is checked as it breaks it.
            int units = holder?.GetType().GetField(at[1] + "Units")?.GetValue(holder) is int u ? u : 0;
            Box? box = g.ShownIn == "StoryUI.textBox" ? storyBox
                : BoxOf(label, $"the label {label?.SceneObject.Path}", units, g.FontSize ?? (label?.FontSize ?? 0) * g.FontScale) is { } b
                    ? b with { UntilFits = units > 0 } : null;
            uses.Add(new Use(g.Key, g.English, label?.SceneObject.Scene?.Name ?? (story?.SceneObject.Scene?.Name ?? "?"), $"code, shown in {g.ShownIn}", box,
                Filled: Placeholders.Filler(g, Route.Of(content).Places)));
        }
        // The route's chapter names, on the chapter rows (laid out as the row they are copied from, in lines of nameUnits).
        TitleChoices? choices = Find<TitleChoices>();
        Label? row = choices?.chapterRow?.Find("Name")?.GetComponent<Label>();
        foreach (RoutePlace place in Route.Of(content).Places)
        {
            if (place.TitleKey is null)
            {
                faults.Add(new SceneFault(content.DisplayPath(Path.Combine(content.Root, Route.FileName)), $"place '{place.Id}'",
                    "its title has no key, so no table can translate it: run tools/StringTables"));
                continue;
            }
            uses.Add(new Use(place.TitleKey, place.TitleEnglish, Route.FileName, $"the title of the place '{place.Id}'",
                BoxOf(row, $"the chapter row {row?.SceneObject.Path}", choices?.nameUnits ?? 0) is { } b ? b with { UntilFits = true } : null));
        }
        return uses;
    }

    /// <summary>
    /// The player-visible texts of a scene given as plain strings: labels, conversation lines,
    /// stories and the credits, with a letter in them ("· · ·" needs no translation).
    /// </summary>
    // Components are read through their public fields, which the component registry keeps for every
    // registered type (ComponentRegistry.Bound), so a trimmed program still has them.
    [System.Diagnostics.CodeAnalysis.UnconditionalSuppressMessage("Trimming", "IL2075", Justification = "component types keep their public fields through the registry")]
    private static IEnumerable<string> PlainTexts(Scene scene, IReadOnlyList<KeyedText> texts)
    {
        var keyed = new HashSet<(object, string)>(texts.Select(t => (t.Target, t.Field)), new TargetComparer());
        bool Plain(object target, string field, string text) => text.Any(char.IsLetter) && !keyed.Contains((target, field));
        foreach (SceneObject o in All(scene.Roots))
        {
            foreach (Component c in o.Components)
            {
                switch (c)
                {
                    case Label label when Plain(label, nameof(Label.Text), label.Text):
                        yield return $"{o.Path} (a label's text \"{Short(label.Text)}\")";
                        break;
                    case SubCategory way when Plain(way, nameof(SubCategory.content), way.content):
                        yield return $"{o.Path} (a story)";
                        break;
                    case AppGroup app:
                        foreach ((string field, string text) in new[] { (nameof(AppGroup.CreditsEndings), app.CreditsEndings), (nameof(AppGroup.EndingQuitAelia), app.EndingQuitAelia) })
                        {
                            if (Plain(app, field, text))
                            {
                                yield return $"{o.Path} ({field})";
                            }
                        }
                        break;
                }
                foreach (System.Reflection.FieldInfo f in c.GetType().GetFields().Where(f => f.FieldType == typeof(List<DialogLine>)))
                {
                    if (f.GetValue(c) is List<DialogLine> lines)
                    {
                        foreach (DialogLine line in lines.Where(l => Plain(l, nameof(DialogLine.textFR), l.textFR)))
                        {
                            yield return $"{o.Path} (a line of {f.Name}: \"{Short(line.textFR)}\")";
                        }
                    }
                }
            }
        }
    }

    /// <summary>Keyed fields are told apart by the very object that holds them.</summary>
    private sealed class TargetComparer : IEqualityComparer<(object Target, string Field)>
    {
        public bool Equals((object Target, string Field) a, (object Target, string Field) b) =>
            ReferenceEquals(a.Target, b.Target) && string.Equals(a.Field, b.Field, StringComparison.OrdinalIgnoreCase);

        public int GetHashCode((object Target, string Field) x) =>
            HashCode.Combine(System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(x.Target), x.Field.ToLowerInvariant());
    }

    private static Box? BoxOf(Label? label, string name, int limit, float? size = null, bool isStory = false)
    {
        if (label is null)
        {
            return null;
        }
        Vector2 s = SizeOf(label.SceneObject);
        return new Box(name, s.X, s.Y, size ?? label.FontSize, label.LineSpacing, limit, isStory, label.FontFamily == FontFamily.Serif);
    }

    private static Vector2 SizeOf(SceneObject o) =>
        o.Rect.Size(o.Parent is null ? new Vector2(UiLayout.ReferenceWidth, UiLayout.ReferenceHeight) : SizeOf(o.Parent));

    /// <summary>Every object of the trees under <paramref name="roots"/>, each before its children.</summary>
    internal static IEnumerable<SceneObject> All(IEnumerable<SceneObject> roots) => roots.SelectMany(All);

    private static IEnumerable<SceneObject> All(SceneObject o) => new[] { o }.Concat(o.Children.SelectMany(All));

    private static IEnumerable<SceneObject> Ancestors(SceneObject o)
    {
        for (SceneObject? p = o; p is not null; p = p.Parent)
        {
            yield return p;
        }
    }

    /// <summary>What the text looks like laid out in its box: the problems, none when it fits.</summary>
    private static IEnumerable<string> Fit(string text, Box box, FontMetrics? font)
    {
        var pages = new List<List<string>>();
        if (box.Story)
        {
            List<string>? page = null;
            foreach (StoryLine line in StoryContent.Cut(text))
            {
                string t = line.text;
                if (t.StartsWith('&') || page is null)
                {
                    page = new List<string>();
                    pages.Add(page);
                    t = t.StartsWith('&') ? t[1..] : t;
                    if (t.StartsWith('@'))
                    {
                        continue;
                    }
                }
                else
                {
                    page.Add("");
                }
                // The story page balances its lines: the limit it breaks a line at may be lower.
                page.AddRange(LineLayout.Break(t, LineLayout.Balanced(t, box.Limit)).Split('\n'));
            }
        }
        else
        {
            pages.Add(LineLayout.Break(text, box.Limit, untilFits: box.UntilFits).Split('\n').ToList());
        }
        foreach (List<string> lines in pages)
        {
            foreach (string line in lines)
            {
                // The layout can leave a last line longer than the limit (its steps are spent):
                // that is a fault when the line then runs out of the box, which is what the player sees.
                float w = font?.Width(line, box.FontSize) ?? 0f;
                if (font is not null && w > box.Width + 0.5f)
                {
                    string over = box.Limit > 0 && line.Length > box.Limit ? $", and its {line.Length} units pass the limit of {box.Limit}" : "";
                    yield return $"the screen line \"{Short(line)}\" is {w:0} units wide at size {box.FontSize:0.#}; {box.Name} is {box.Width:0} wide{over}";
                }
                else if (font is null && box.Limit > 0 && line.Length > box.Limit)
                {
                    yield return $"the screen line \"{Short(line)}\" has {line.Length} units, more than the limit of {box.Name} ({box.Limit})";
                }
            }
            int n = lines.Count;
            float height = box.FontSize * n + box.FontSize * box.LineSpacing * (n - 1);
            if (height > box.Height + 0.5f)
            {
                string what = box.Story ? "a page" : "the text";
                yield return $"{what} of {n} screen lines is {height:0} units high at size {box.FontSize:0.#}; {box.Name} is {box.Height:0} high";
            }
        }
    }

    [GeneratedRegex(@"\{[^{}]*\}")]
    private static partial Regex Placeholder();

    /// <summary>The marks a translation must keep as the English has them.</summary>
    public static IEnumerable<string> SpecialsDiffer(string english, string translated)
    {
        foreach (string mark in new[] { "&@", "&", "/" })
        {
            int e = Count(english, mark), t = Count(translated, mark);
            if (e != t)
            {
                yield return $"has {t} \"{mark}\" where the English has {e}";
            }
        }
        string[] ep = Placeholder().Matches(english).Select(m => m.Value).Order().ToArray();
        string[] tp = Placeholder().Matches(translated).Select(m => m.Value).Order().ToArray();
        if (!ep.SequenceEqual(tp))
        {
            yield return $"has the placeholders [{string.Join(", ", tp)}] where the English has [{string.Join(", ", ep)}]";
        }
        if (english.Contains('/') && Count(english, "/") == Count(translated, "/") && Count(english, "&") == Count(translated, "&")
            && !StoryContent.Cut(english).Select(Marker).SequenceEqual(StoryContent.Cut(translated).Select(Marker)))
        {
            yield return "its story lines do not begin pages where the English's do (\"&\" at the start of the same lines)";
        }
        if (english.Contains('/') && Count(english, "/") == Count(translated, "/")
            && !StoryContent.Cut(english).Select(IsPause).SequenceEqual(StoryContent.Cut(translated).Select(IsPause)))
        {
            yield return "its silent pauses (lines of nothing but \"...\") are not on the lines where the English has them";
        }
    }

    private static string Marker(StoryLine line) => line.text.StartsWith("&@", StringComparison.Ordinal) ? "&@" : line.text.StartsWith('&') ? "&" : "";

    private static bool IsPause(StoryLine line) => !line.text.StartsWith("&@", StringComparison.Ordinal) && StoryContent.IsPause(line.text.TrimStart('&'));

    private static int Count(string s, string mark)
    {
        int n = 0;
        for (int i = s.IndexOf(mark, StringComparison.Ordinal); i >= 0; i = s.IndexOf(mark, i + mark.Length, StringComparison.Ordinal))
        {
            n++;
        }
        // "&" counts the ampersands that do not begin "&@".
        return mark == "&" ? n - Count(s, "&@") : n;
    }

    private static IEnumerable<string> MissingGlyphs(string text, FontMetrics font)
    {
        foreach (System.Text.Rune r in text.EnumerateRunes().Distinct())
        {
            if (r.Value >= 32 && !font.Has(r.Value))
            {
                yield return $"the font {Path.GetFileName(font.Path)} has no glyph for '{r}' (U+{r.Value:X4})";
            }
        }
    }

    private static string Short(string s)
    {
        s = s.Replace("\n", "\\n");
        return s.Length <= 60 ? s : s[..57] + "...";
    }
}
