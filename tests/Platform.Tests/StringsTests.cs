/*
 * Checks translated texts from the gettext table on disk to the components that show them. One
 * group opens a small scene with a French table through Open, switches the language and reads the
 * components' texts. The others call the parts directly: the content checker on malformed keyed
 * texts, PoFile and StringTable on good and broken tables, and the choice of a language from the
 * locale. The rule running through them is that a translation which cannot be used gives way to
 * the English written in the scene.
 */
using WhatFate.Platform.Text;

namespace WhatFate.Platform.Tests;

public sealed class StringsTests
{
    /// <summary>
    /// Holds one entry for each state a translation can be in: two usable ones, a fuzzy one that
    /// keeps its previous source, and an empty one. The leading entry with an empty msgid is the
    /// table's header, and parsing must not list it.
    /// </summary>
    private const string French = """
        msgid ""
        msgstr ""
        "Language: fr\n"

        #. Street: Steve speaks
        msgctxt "t.hello"
        msgid "Hello."
        msgstr "Bonjour."

        msgctxt "t.title"
        msgid "Title"
        msgstr "Titre"

        #, fuzzy
        #| msgid "Old"
        msgctxt "t.fuzzy"
        msgid "New"
        msgstr "Vieux"

        msgctxt "t.empty"
        msgid "Not yet"
        msgstr ""
        """;

    /// <summary>
    /// The texts in Box each miss a translation for a different reason. The last reuses the key
    /// t.hello with other English, so its source no longer matches the table's "Hello." and
    /// "Bonjour." must not be shown.
    /// </summary>
    private const string Scene = """
        { "objects": [
          { "name": "Title", "components": [ { "type": "Label", "text": { "key": "t.title", "en": "Title" } } ] },
          { "name": "Box", "components": [
            { "type": "Label", "text": { "key": "t.hello", "en": "Hello." } },
            { "type": "TextHolder", "lines": [ { "text": { "key": "t.fuzzy", "en": "New" } }, { "text": { "key": "t.empty", "en": "Not yet" } },
              { "text": { "key": "t.none", "en": "Nowhere" } }, { "text": "plain" },
              { "text": { "key": "t.hello", "en": "Edited" } } ] } ] }
        ] }
        """;

    /// <summary>
    /// The table is written before the host is made, so it is in place whenever the host looks for
    /// languages. The caller must dispose the returned content.
    /// </summary>
    private static (GameHost Host, TestContent Content) Open()
    {
        var content = new TestContent().Scene("S", Scene);
        Directory.CreateDirectory(Path.Combine(content.Root, "strings"));
        File.WriteAllText(Path.Combine(content.Root, "strings", "fr.po"), French);
        GameHost host = content.Host();
        host.Engine.Scenes.LoadScene("S", LoadMode.Replace);
        host.Frame();
        return (host, content);
    }

    /// <summary>
    /// Finds the label afresh on each call, so it reads what the component holds now; a wrong path
    /// or a missing label throws and fails the test.
    /// </summary>
    private static string LabelText(GameHost host, string path) =>
        host.Engine.Scenes.Open[0].Find(path)!.GetComponent<Label>()!.Text;

    [Fact]
    public void Keyed_texts_follow_the_language_and_fall_back_to_the_scenes_English()
    {
        var (host, content) = Open();
        using (content)
        {
            TextHolder holder = host.Engine.Scenes.Open[0].Find("Box")!.GetComponent<TextHolder>()!;
            Assert.Equal("Hello.", LabelText(host, "Box"));

            // The texts are read right after the switch, with no frame in between, so the change
            // must reach loaded components at once.
            Assert.True(host.Engine.Strings.SetLanguage("fr"));

            Assert.Equal("Bonjour.", LabelText(host, "Box"));
            Assert.Equal("Titre", LabelText(host, "Title"));
            // Fuzzy, not translated yet, no entry, not keyed, written for another English than the scene's: the English.
            Assert.Equal(["New", "Not yet", "Nowhere", "plain", "Edited"], holder.lines.Select(l => l.text));

            Assert.True(host.Engine.Strings.SetLanguage("en"));
            Assert.Equal("Hello.", LabelText(host, "Box"));
            // There is no German table, so the switch is refused and the current language stays.
            Assert.False(host.Engine.Strings.SetLanguage("de"));
            Assert.Equal("en", host.Engine.Strings.Language);
        }
    }

    [Fact]
    public void A_text_the_game_has_replaced_is_not_given_back_by_a_change_of_language()
    {
        var (host, content) = Open();
        using (content)
        {
            // This label has a key with a French text, so only the assignment made here can keep
            // "Titre" away. Box still turning French shows that the switch itself took place.
            host.Engine.Scenes.Open[0].Find("Title")!.GetComponent<Label>()!.Text = "A quiet village";
            host.Engine.Strings.SetLanguage("fr");
            Assert.Equal("A quiet village", LabelText(host, "Title"));
            Assert.Equal("Bonjour.", LabelText(host, "Box"));
        }
    }

    /// <summary>
    /// A space in the key, a missing English text and an unknown extra property; each fault must
    /// point at the offending property, even when that property is absent.
    /// </summary>
    [Theory]
    [InlineData("{ \"key\": \"a b\", \"en\": \"x\" }", "$.objects[0].components[0].text.key")]
    [InlineData("{ \"key\": \"k\" }", "$.objects[0].components[0].text.en")]
    [InlineData("{ \"key\": \"k\", \"en\": \"x\", \"fr\": \"y\" }", "$.objects[0].components[0].text.fr")]
    public void A_keyed_text_that_is_not_a_key_and_its_English_is_a_fault(string text, string faultPath)
    {
        using var content = new TestContent();
        IReadOnlyList<SceneFault> faults = ContentChecker.CheckText(content.Library,
            $$"""{ "objects": [ { "name": "L", "components": [ { "type": "Label", "text": {{text}} } ] } ] }""", "T.json");
        Assert.Contains(faults, f => f.JsonPath == faultPath);
    }

    [Fact]
    public void A_table_reads_back_what_it_wrote_with_its_escapes_comments_and_flags()
    {
        // Quotes, line breaks, backslashes and non-breaking spaces are what a writer without
        // proper escaping would lose or garble.
        var entries = new List<PoEntry>
        {
            new() { Key = "a", Source = "Say \"hi\"\n\\ done", Text = "Dis «\u00A0salut\u00A0»\n\\ fini", Comments = ["Street: Lea speaks"], References = ["content/scenes/Street.json Launcher"] },
            new() { Key = "b", Source = "New", Text = "Vieux", Fuzzy = true, PreviousSource = "Old" },
        };
        List<PoEntry> back = PoFile.Parse(PoFile.Write(entries, "fr"), "fr.po");

        // The lists are joined into strings because lists inside a tuple would be compared by
        // reference and never match.
        Assert.Equal(entries.Select(e => (e.Key, e.Source, e.Text, e.Fuzzy, e.PreviousSource, string.Join("|", e.Comments), string.Join("|", e.References))),
            back.Select(e => (e.Key, e.Source, e.Text, e.Fuzzy, e.PreviousSource, string.Join("|", e.Comments), string.Join("|", e.References))));
        List<PoEntry> parsed = PoFile.Parse(French, "fr.po");
        Assert.Equal(["t.hello", "t.title", "t.fuzzy", "t.empty"], parsed.Select(e => e.Key));
        Assert.Equal("Old", parsed[2].PreviousSource);
    }

    /// <summary>A translation that is not text the game can show is a problem of the table and is left out (the English shows): as in a scene's strings.</summary>
    [Theory]
    [InlineData("bell\u0007", "holds the control character U+0007")]
    [InlineData("esc\u001b[31mred", "holds the control character U+001B")]
    [InlineData("cut\0here", "holds the control character U+0000")]
    [InlineData("back\bspace", "holds the control character U+0008")]
    [InlineData("carriage\rreturn", "holds the control character U+000D")]
    [InlineData("tab\\tbed", "holds the control character U+0009")]
    [InlineData("long", "is 4001 characters long; at most 4000")]
    public void A_translation_that_is_not_showable_text_is_a_problem_and_left_out(string msgstr, string says)
    {
        // An attribute argument must be a constant, so the word "long" stands for a text one
        // character over the limit of 4000. The tab case reaches the file as a backslash and a t,
        // so it tests the decoded value; the other control characters are written raw.
        string text = msgstr == "long" ? new string('a', 4001) : msgstr;
        string path = Path.Combine(Path.GetTempPath(), $"whatfate-po-{Guid.NewGuid():N}.po");
        // The second entry shows that a bad translation costs only itself and the rest of the
        // table still loads.
        File.WriteAllText(path, $"msgctxt \"k\"\nmsgid \"Hello\"\nmsgstr \"{text}\"\n\nmsgctxt \"ok\"\nmsgid \"Fine\"\nmsgstr \"Bien\"\n");
        try
        {
            StringTable table = StringTable.Load(path, "fr.po", "fr", out List<string> problems)!;
            Assert.Contains(problems, p => p.Contains("'k' " + says, StringComparison.Ordinal));
            Assert.Null(table.Find("k"));
            Assert.Equal("Bien", table.Find("ok"));
        }
        finally
        {
            File.Delete(path);
        }
    }

    [Theory]
    [InlineData("msgctxt \"k\"\nmsgid \"a\nmsgstr \"b\"", 2)]
    [InlineData("msgctxt \"k\"\nmsgid \"a\" \"b\"\nmsgstr \"\"", 2)]
    [InlineData("msgctxt \"k\"\nmsgid \"a\\q\"\nmsgstr \"\"", 2)]
    [InlineData("msgctxt \"k\"\nmsgid \"a\"\nmsgstr \"b\"\nwhat \"c\"", 4)]
    public void A_broken_table_names_its_line(string text, int line)
    {
        var e = Assert.Throws<FormatException>(() => PoFile.Parse(text, "fr.po"));
        Assert.StartsWith($"fr.po:{line}:", e.Message);
    }

    /// <summary>
    /// LANGUAGE goes before LANG: "fr" wins over en_GB. It may list several, tried in order, so
    /// "de_DE:fr_CA" passes over German and reaches French. The culture serves when neither
    /// variable is set, and English when nothing matches.
    /// </summary>
    [Theory]
    [InlineData("fr_FR.UTF-8", null, null, "fr")]
    [InlineData(null, "de_DE:fr_CA", null, "fr")]
    [InlineData("C", null, null, "en")]
    [InlineData("de_DE.UTF-8", null, null, "en")]
    [InlineData(null, null, "fr-BE", "fr")]
    [InlineData("en_GB.UTF-8", "fr", null, "fr")]
    public void The_locale_picks_the_first_language_the_content_has(string? lang, string? language, string? culture, string expected)
    {
        // Stands in for the process environment, so the result does not depend on the machine
        // running the test.
        string? Env(string name) => name switch { "LANG" => lang, "LANGUAGE" => language, _ => null };
        Assert.Equal(expected, Strings.FromLocale(["en", "fr"], Env, culture));
    }
}

/// <summary>A component with a list of lines, as a conversation holds its lines.</summary>
public sealed class TextHolder : Component
{
    /// <summary>
    /// The scene's JSON fills this by name from "lines", so renaming the field breaks the scene
    /// above.
    /// </summary>
    public List<TextLine> lines = new();
}

/// <summary>
/// A plain class, not a component: its text must be translated although it lies inside a
/// component's list.
/// </summary>
public sealed class TextLine
{
    public string text = "";
}
