/*
 * Tests the two steps that keep the string tables in line with the scenes, on texts held in
 * memory. SceneTexts.Scan finds the texts of a scene, gives keys to those without one, and returns
 * them with the rewritten scene, or null when there is nothing to write. TableUpdate.Merge then
 * carries an existing translation over to a new list of English entries.
 */
using WhatFate.Platform.Text;
using WhatFate.Tools.StringTables;

namespace WhatFate.Tests;

public sealed class StringTablesToolTests
{
    /// <summary>
    /// Mixes the cases that Scan must tell apart: a plain text with escaped quotes, a text already
    /// keyed, an empty one, one made of symbols, and one in a nested object. The comments and
    /// uneven layout are there to be preserved.
    /// </summary>
    private const string Scene = """
        // The street.
        { "objects": [
          { "name": "Launcher", "components": [
            { "type": "Dialog", "lines": [
              { "leftTalking": true, "textFR": "Hi, \"you\"." },   // Lea
              { "Aelia": true, "textFR": { "key": "street.launcher.01", "en": "Kept." } },
              { "textFR": "" } ] } ] },
          { "name": "Box", "components": [ { "type": "Label", "text": "· · ·" } ],
            "children": [ { "name": "Text", "components": [ { "type": "Label", "fontSize": 40, "text": "Tap" } ] } ] }
        ] }
        """;

    [Fact]
    public void Plain_texts_get_new_keys_written_in_place_and_nothing_else_in_the_file_moves()
    {
        // Keys follow the path of names, so "Tap" under Box and Text becomes street.box.text. "Hi"
        // comes first in the dialog, but a later line already owns street.launcher.01, so it gets
        // the suffix -2.
        var (texts, rewritten) = SceneTexts.Scan("Street", Scene, new HashSet<string>());

        // The key already written is kept and taken first; the texts with no letter keep no key.
        Assert.Equal(
            [("street.box.text", "Tap", true), ("street.launcher.01", "Kept.", false), ("street.launcher.01-2", "Hi, \"you\".", true)],
            texts.Select(t => (t.Key, t.English, t.New)).OrderBy(t => t.Key, StringComparer.Ordinal));
        Assert.NotNull(rewritten);
        // Built from the input by two replacements, so the comparison covers every other
        // character, comments and spacing included.
        string expected = Scene
            .Replace("\"textFR\": \"Hi, \\\"you\\\".\"", "\"textFR\": { \"key\": \"street.launcher.01-2\", \"en\": \"Hi, \\\"you\\\".\" }")
            .Replace("\"text\": \"Tap\"", "\"text\": { \"key\": \"street.box.text\", \"en\": \"Tap\" }");
        Assert.Equal(expected, rewritten);

        // Once written, keys stay: a second run finds nothing to key and the same keys.
        var (again, none) = SceneTexts.Scan("Street", rewritten, new HashSet<string>());
        // Null, rather than an identical text, tells the caller that the scene needs no writing.
        Assert.Null(none);
        Assert.Equal(texts.Select(t => t.Key).Order(), again.Select(t => t.Key).Order());
    }

    [Fact]
    public void A_use_of_a_template_gives_its_texts_in_with_a_plain_one_keyed_by_where_the_template_shows_it()
    {
        const string row = """{ "object": { "name": "Row", "children": [ { "name": "Name", "components": [ { "type": "Label", "text": "{{label}}", "fontSize": 44 } ] } ] } }""";
        const string scene = """
            { "objects": [ { "name": "Rows", "children": [
              { "use": "Row", "name": "speed", "with": { "label": "Text speed", "id": "textSpeed" } },
              { "use": "Row", "name": "kept", "with": { "label": { "key": "menu.kept", "en": "Kept" }, "note": { "key": "menu.note", "en": "Note" } } }
            ] } ] }
            """;
        // The last argument looks up a template's JSON by name and gives null for an unknown one.
        // The key menu.speed.name joins the scene, the name of the use, and the template's child
        // that shows {{label}}. A text already keyed is reported even where the template does not
        // show it, as with "note".
        var (texts, rewritten) = SceneTexts.Scan("Menu", scene, new HashSet<string>(), name => name == "Row" ? row : null);
        Assert.Equal(
            [("menu.kept", "Kept", false), ("menu.note", "Note", false), ("menu.speed.name", "Text speed", true)],
            texts.Select(t => (t.Key, t.English, t.New)).OrderBy(t => t.Key, StringComparer.Ordinal));
        Assert.Contains("\"label\": { \"key\": \"menu.speed.name\", \"en\": \"Text speed\" }", rewritten);
        // The template never shows id as a text, so its value stays a plain string.
        Assert.Contains("\"id\": \"textSpeed\"", rewritten);
    }

    [Fact]
    public void A_changed_English_leaves_its_translation_fuzzy_a_new_key_empty_and_a_gone_key_dropped()
    {
        List<PoEntry> english =
        [
            new() { Key = "a", Source = "Hello there", Text = "Hello there" },
            new() { Key = "b", Source = "Same", Text = "Same" },
            new() { Key = "c", Source = "New", Text = "New" },
        ];
        List<PoEntry> french =
        [
            new() { Key = "a", Source = "Hello", Text = "Bonjour" },
            new() { Key = "b", Source = "Same", Text = "Pareil" },
            new() { Key = "gone", Source = "Gone", Text = "Parti" },
        ];

        List<PoEntry> merged = TableUpdate.Merge(english, french);

        // The English list decides the keys and their order. For "a" the source went from "Hello"
        // to "Hello there", so "Bonjour" is kept but marked fuzzy, with "Hello" remembered as the
        // previous source. An untranslated entry such as "c" is empty, not fuzzy.
        Assert.Equal(
            [("a", "Hello there", "Bonjour", true, "Hello"), ("b", "Same", "Pareil", false, null), ("c", "New", "", false, null)],
            merged.Select(e => (e.Key, e.Source, e.Text, e.Fuzzy, e.PreviousSource)));
    }
}
