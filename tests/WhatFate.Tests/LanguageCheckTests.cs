/*
 * Runs LanguageCheck over small content folders written to a temporary directory, or over a copy
 * of the game's content with one message changed, and compares the faults it reports as text. In
 * the small cases a scene and its tables start out in agreement, and each test spoils one thing,
 * so a fault can be traced to that change. A second class starts a game host and switches the
 * language through the player's preferences, which are static state and are reset afterwards.
 */
using WhatFate.Platform;
using WhatFate.Platform.Raylib;
using Game = WhatFate.Game;

namespace WhatFate.Tests;

public sealed class LanguageCheckTests
{
    /// <summary>
    /// The order of the objects matters: expected faults quote JSON paths such as $.objects[0] for
    /// Title and $.objects[1] for Way. Both keys begin with "s." because Faults picks out its
    /// results by that prefix.
    /// </summary>
    private const string Scene = """
        { "objects": [
          { "name": "Title", "rect": { "size": [600, 100] },
            "components": [ { "type": "Label", "fontSize": 50, "text": { "key": "s.title", "en": "Hello" } } ] },
          { "name": "Way", "components": [ { "type": "SubCategory", "content": { "key": "s.story", "en": "One line./&Two lines./&@" } } ] }
        ] }
        """;

    /// <summary>
    /// With no arguments this gives a French table that agrees with Scene; each argument spoils one
    /// part. titleSource is the msgid, the English the translation was written from, so "Hi"
    /// against the scene's "Hello" makes the entry stale. extra is appended after both entries.
    /// </summary>
    private static string Po(string title = "Bonjour", string story = "Une ligne./&Deux lignes./&@", string titleSource = "Hello", string extra = "") => $$"""
        msgctxt "s.title"
        msgid "{{titleSource}}"
        msgstr "{{title}}"

        msgctxt "s.story"
        msgid "One line./&Two lines./&@"
        msgstr "{{story}}"
        {{extra}}
        """;

    private static readonly string English = Po("Hello", "One line./&Two lines./&@");

    /// <summary>
    /// Writes the scene, the matching English table and the given French one, then returns the
    /// check's faults as strings. The filter looks for " s." with its leading space, as in "fr.po:
    /// s.title". A fault about a text without a key holds no such part, so a test after one must
    /// pass withGameTexts and do its own filtering.
    /// </summary>
    private static List<string> Faults(string fr, string scene = Scene, bool withGameTexts = false)
    {
        using var dir = new TempDir();
        dir.File("content/scenes/S.json", scene);
        dir.File("content/strings/en.po", English);
        dir.File("content/strings/fr.po", fr);
        var content = new ContentLibrary(Path.Combine(dir.Path, "content"), GameSetup.Registry);
        string? fontPath = FontFinder.Find();
        using FontMetrics? font = fontPath is null ? null : FontMetrics.Open(fontPath);
        // The code's own texts have no entry in these small tables; only the scene's keys are looked at.
        return LanguageCheck.Run(content, font).Select(f => f.ToString())
            .Where(f => withGameTexts || f.Contains(" s.", StringComparison.Ordinal)).ToList();
    }

    [Fact]
    public void Tables_that_match_the_scene_have_no_fault() => Assert.Empty(Faults(Po()));

    // Each case: the French table (or the scene) as changed, and what the one fault must say.
    public static TheoryData<string, string, string> Cases => new()
    {
        { "missing key", "msgctxt \"s.story\"\nmsgid \"One line./&Two lines./&@\"\nmsgstr \"Une ligne./&Deux lignes./&@\"", "fr.po: s.title: fr, scene S (S/Title $.objects[0].components[0].text): missing" },
        { "extra key", Po(extra: "\nmsgctxt \"s.gone\"\nmsgid \"Gone\"\nmsgstr \"Parti\""), "fr.po: s.gone: fr: extra" },
        { "too long for its box", Po(title: "Bonjour, comment allez-vous ce matin ?"), "fr.po: s.title: fr, scene S (S/Title $.objects[0].components[0].text): the screen line \"Bonjour, comment allez-vous ce matin ?\" is" },
        { "a lost &", Po(story: "Une ligne./Deux lignes./&@"), "fr.po: s.story: fr, scene S (S/Way $.objects[1].components[0].content): has 0 \"&\" where the English has 1" },
        { "a lost /", Po(story: "Une ligne. &Deux lignes./&@"), "has 1 \"/\" where the English has 2" },
        { "a pause where the English has words", Po(story: "Une ligne./&…/&@"), "its silent pauses (lines of nothing but \"...\") are not on the lines where the English has them" },
        { "written for another English", Po(titleSource: "Hi"), "fr.po: s.title: fr, scene S (S/Title $.objects[0].components[0].text): stale: written for the English \"Hi\", which is now \"Hello\"" },
        { "not translated", Po(title: ""), "fr.po: s.title: fr, scene S (S/Title $.objects[0].components[0].text): not translated yet" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Each_fault_names_the_table_the_key_the_language_and_the_scene(string what, string fr, string expected)
    {
        List<string> faults = Faults(fr);
        // Exactly one fault is allowed, so a change that also sets off a second rule fails too. In
        // the lost "&" case the translation still has the "&" of its closing "&@", yet the message
        // says 0 against 1: that closing pair is not counted as a plain "&".
        Assert.True(faults.Count == 1 && faults[0].Contains(expected, StringComparison.Ordinal),
            $"{what}: expected one fault with \"{expected}\", got:\n{string.Join("\n", faults)}");
    }

    // A message with a placeholder is measured filled with a long value it can hold: a save's
    // message with its longest reason and the name the broken file is kept under.
    [Theory]
    [InlineData("Elle est mise de côté\u00A0: {0}.", false)]
    [InlineData("Elle est conservée dans le dossier des sauvegardes du jeu, sous le nom suivant, que vous pourrez retrouver plus tard si vous en avez besoin pour la reprendre vous-même\u00A0: {0}.", true)]
    public void A_message_is_measured_with_a_long_value_in_its_placeholder(string keptAs, bool overflows)
    {
        using var dir = new TempDir();
        string fr = Path.Combine(dir.CopyOfContent(), "strings", "fr.po");
        string table = File.ReadAllText(fr);
        int at = table.IndexOf("msgctxt \"save.keptAs\"", StringComparison.Ordinal);
        // Searching from the key's position finds that entry's own msgstr. Only the text up to the
        // line's end is replaced, and table[end..] keeps the newline, so the entry must have its
        // msgstr on a single line.
        int line = table.IndexOf("msgstr \"", at, StringComparison.Ordinal);
        int end = table.IndexOf('\n', line);
        File.WriteAllText(fr, table[..line] + "msgstr \"" + keptAs + "\"" + table[end..]);

        var content = new ContentLibrary(Path.Combine(dir.Path, "content"), GameSetup.Registry);
        string? fontPath = FontFinder.Find();
        // A font is required here, since without one nothing is measured and the overflowing case
        // could not show.
        Assert.NotNull(fontPath);
        using FontMetrics? font = FontMetrics.Open(fontPath);
        List<string> faults = LanguageCheck.Run(content, font).Select(f => f.ToString()).ToList();
        // The text edited is save.keptAs, but the overflow is looked for under
        // save.cannotContinue, the message it is measured in.
        Assert.Equal(overflows, faults.Any(f => f.Contains("save.cannotContinue: fr", StringComparison.Ordinal) && f.Contains("high", StringComparison.Ordinal)));
        // The rest of the copied content must be free of faults, since one outside the French save
        // messages fails the test.
        Assert.DoesNotContain(faults, f => !f.Contains("fr.po: save.", StringComparison.Ordinal));
    }

    [Fact]
    public void An_English_edit_in_the_scene_leaves_every_table_stale_until_the_tables_are_updated()
    {
        List<string> faults = Faults(Po(), Scene.Replace("\"en\": \"Hello\"", "\"en\": \"Hello there\""));
        // One for each table: both still carry the msgid "Hello", while the untouched story adds
        // none.
        Assert.Equal(2, faults.Count);
        Assert.Contains(faults, f => f.Contains("en.po: s.title: en", StringComparison.Ordinal) && f.Contains("stale", StringComparison.Ordinal));
        Assert.Contains(faults, f => f.Contains("fr.po: s.title: fr", StringComparison.Ordinal) && f.Contains("stale", StringComparison.Ordinal));
    }

    [Fact]
    public void A_text_left_without_a_key_is_a_fault_and_one_with_no_letter_is_not()
    {
        // Both labels go in ahead of Way. The replaced text must match Scene's wording exactly, or
        // nothing is inserted.
        string scene = Scene.Replace("{ \"name\": \"Way\",", "{ \"name\": \"Plain\", \"components\": [ { \"type\": \"Label\", \"text\": \"Tap here\" } ] },\n"
            + "{ \"name\": \"Dots\", \"components\": [ { \"type\": \"Label\", \"text\": \"· · ·\" } ] },\n{ \"name\": \"Way\",");
        List<string> faults = Faults(Po(), scene, withGameTexts: true).Where(f => f.Contains("no key", StringComparison.Ordinal)).ToList();
        // Comparing the whole list also shows that Dots, which has no letter, brings no fault.
        Assert.Equal(["content/scenes/S.json: S/Plain (a label's text \"Tap here\"): a text the player reads has no key, so no table can translate it: run tools/StringTables"], faults);
    }

    [Fact]
    public void A_glyph_the_font_lacks_is_a_fault()
    {
        if (FontFinder.Find() is null)
        {
            return; // No font on this machine: the check says it measures nothing (see the CLI).
        }
        List<string> faults = Faults(Po(title: "Bonjour 世"));
        Assert.Contains(faults, f => f.Contains("has no glyph for '世' (U+4E16)", StringComparison.Ordinal));
    }

    /// <summary>
    /// Marks must agree in place as well as in number. The last pair has two "/" and one "&amp;" on
    /// both sides, but the "&amp;" moves from the first break to the second, so it differs. A
    /// placeholder's name must also stay: {nom} does not stand for {name}.
    /// </summary>
    [Theory]
    [InlineData("A/B &x", "A/B &y", true)]
    [InlineData("A/B &x", "A B &y", false)]
    [InlineData("AB/&@", "AB/&@", true)]
    [InlineData("AB/&@", "AB/&", false)]
    [InlineData("Hi {name}", "Salut {nom}", false)]
    [InlineData("One./&Two./Three.", "Un./Deux./&Trois.", false)]
    public void A_translation_keeps_the_marks_of_its_English(string english, string translated, bool same) =>
        Assert.Equal(same, !LanguageCheck.SpecialsDiffer(english, translated).Any());
}

public sealed class LanguagePreferenceTests
{
    [Fact]
    public void The_language_preference_chooses_the_language_and_System_comes_back_to_the_runs_own()
    {
        using var dir = new TempDir();
        dir.File("content/scenes/S.json", """{ "objects": [] }""");
        dir.File("content/strings/fr.po", "msgctxt \"k\"\nmsgid \"Hi\"\nmsgstr \"Salut\"\n");
        var content = new ContentLibrary(Path.Combine(dir.Path, "content"), GameSetup.Registry);
        // "en" is the run's own language, the one the System choice must come back to.
        GameHost host = GameSetup.Start(content, new GameStart { Language = "en" });
        try
        {
            Game.Player.Preferences[Game.Preferences.LanguageChoice] = 2; // Français
            // The preference reaches the engine's strings through Apply, so it is called after
            // each change.
            Game.PlayerEffects.Apply(host.Engine);
            Assert.Equal("fr", host.Engine.Strings.Language);
            Assert.Equal("Salut", host.Engine.Strings.Text("k", "Hi"));

            Game.Player.Preferences[Game.Preferences.LanguageChoice] = 0; // System
            Game.PlayerEffects.Apply(host.Engine);
            Assert.Equal("en", host.Engine.Strings.Language);
        }
        finally
        {
            // In a finally block, so a failed assertion does not leave the French choice to later
            // tests.
            Game.Player.Reset();
        }
    }
}
