namespace WhatFate.Platform.Text;

/// <summary>
/// The language the player reads and the lookup of every text by key, at the moment the text is
/// given to what shows it. Scene data gives keyed texts as <c>{ "key": K, "en": ENGLISH }</c>;
/// the scene loader looks each one up and registers it here, so that a change of language
/// gives the new text to every keyed field that still holds what the lookup gave it (a field
/// the game has since set to something else keeps it). Conversation lines are read from their
/// field when they begin, so a change applies from the next line.
///
/// With no table for the language, or no entry for the key, or an entry not translated yet or
/// written for another English (the scene's was edited since), the English of the scene (or of
/// the code) is shown. Main thread only.
/// </summary>
public sealed class Strings
{
    public const string English = "en";

    private readonly ContentLibrary _content;
    private readonly List<Binding> _bindings = new();
    private StringTable? _table;

    internal Strings(ContentLibrary content)
    {
        _content = content;
    }

    /// <summary>The language texts are shown in: "en" until told otherwise.</summary>
    public string Language { get; private set; } = English;

    /// <summary>
    /// The run's own language, as it started (<c>--lang</c>, the system's in a window, else
    /// English): what the player's "System" choice comes back to.
    /// </summary>
    public string RunLanguage { get; set; } = English;

    /// <summary>Raised after the language changed and the keyed fields were given their new texts.</summary>
    public event Action? Changed;

    /// <summary>
    /// Shows texts in <paramref name="language"/> from now on. A language the content has no table
    /// for (other than English) is refused: false, nothing changes.
    /// </summary>
    public bool SetLanguage(string language)
    {
        if (language == Language)
        {
            return true;
        }
        StringTable? table = _content.GetStringTable(language, out _);
        if (table is null && language != English)
        {
            return false;
        }
        Language = language;
        _table = table;
        Refresh();
        Changed?.Invoke();
        return true;
    }

    /// <summary>The text of <paramref name="key"/> in the current language; <paramref name="english"/> when it has none.</summary>
    public string Text(string key, string english)
    {
        _table ??= Language == English ? _content.GetStringTable(English, out _) : _table;
        return _table?.Find(key, english) ?? english;
    }

    /// <summary>
    /// Gives a keyed field its text now and again after every change of language, for as long as
    /// <paramref name="owner"/> lives and the field still holds the text it was last given.
    /// </summary>
    public void Bind(SceneObject owner, string key, string english, Func<string> get, Action<string> set)
    {
        string text = Text(key, english);
        set(text);
        Follow(owner, key, english, get, set, text);
    }

    /// <summary>Gives a keyed field, which already holds <paramref name="text"/>, its text again after every change of language.</summary>
    public void Follow(SceneObject owner, string key, string english, Func<string> get, Action<string> set, string text) =>
        _bindings.Add(new Binding(owner, key, english, get, set, text));

    private readonly System.Runtime.CompilerServices.ConditionalWeakTable<object, Dictionary<string, string>> _keys = new();

    /// <summary>Remembers that a field of <paramref name="target"/> holds the text of <paramref name="key"/> (the scene builder calls it for every keyed text).</summary>
    public void Remember(object target, string field, string key) => _keys.GetOrCreateValue(target)[field] = key;

    /// <summary>The key whose text a field of <paramref name="target"/> holds, or null when it holds a plain string.</summary>
    public string? KeyOf(object target, string field) =>
        _keys.TryGetValue(target, out Dictionary<string, string>? fields) && fields.TryGetValue(field, out string? key) ? key : null;

    /// <summary>Drops the fields of destroyed objects; the scene loader calls it after every unload, so nothing of a closed scene is held here.</summary>
    internal void Forget() => _bindings.RemoveAll(b => b.Owner.Destroyed);

    private void Refresh()
    {
        Forget();
        foreach (Binding b in _bindings)
        {
            if (b.Get() == b.LastSet)
            {
                b.LastSet = Text(b.Key, b.English);
                b.Set(b.LastSet);
            }
        }
    }

    private sealed class Binding(SceneObject owner, string key, string english, Func<string> get, Action<string> set, string lastSet)
    {
        public SceneObject Owner { get; } = owner;
        public string Key { get; } = key;
        public string English { get; } = english;
        public Func<string> Get { get; } = get;
        public Action<string> Set { get; } = set;
        public string LastSet { get; set; } = lastSet;
    }

    /// <summary>
    /// The languages a player may choose: English first, then every table of content/strings, by code.
    /// </summary>
    public IReadOnlyList<string> Languages => _content.Languages();

    /// <summary>
    /// The first language of the system's locale that the content has, else English. On Unix the
    /// variables LANGUAGE (a list), LC_ALL, LC_MESSAGES and LANG, in that order; elsewhere the
    /// user interface culture. "fr_FR.UTF-8" and "fr-CA" both mean "fr"; "C" and "POSIX" mean English.
    /// </summary>
    public static string FromLocale(IReadOnlyList<string> available, Func<string, string?> environment, string? culture)
    {
        var wanted = new List<string>();
        string? language = environment("LANGUAGE");
        if (!string.IsNullOrEmpty(language))
        {
            wanted.AddRange(language.Split(':'));
        }
        foreach (string variable in new[] { "LC_ALL", "LC_MESSAGES", "LANG" })
        {
            string? v = environment(variable);
            if (!string.IsNullOrEmpty(v))
            {
                wanted.Add(v);
                break;
            }
        }
        if (culture is not null)
        {
            wanted.Add(culture);
        }
        foreach (string w in wanted)
        {
            string code = LanguageCode(w);
            if (code is "c" or "posix")
            {
                return English;
            }
            if (available.Contains(code))
            {
                return code;
            }
        }
        return English;
    }

    /// <summary>"fr_FR.UTF-8@euro" → "fr".</summary>
    public static string LanguageCode(string locale)
    {
        int end = locale.IndexOfAny(['_', '-', '.', '@']);
        return (end < 0 ? locale : locale[..end]).Trim().ToLowerInvariant();
    }
}
