/*
 * Holds the texts that the game's code shows, each as an entry pairing a string-table key with its
 * English. A caller picks an entry and calls In, which looks the key up at that moment and passes
 * the English along; markers such as {0} are still in the result, for the caller to fill. Fixed
 * texts are static fields, while a preference's name and choices are built on demand from the
 * preference itself. Their keys use the stored value in the invariant culture and lower case, so
 * true ends a key as "true" on every machine. All gathers both kinds with the entries of
 * ControlNames.
 */
using WhatFate.Platform;

namespace WhatFate.Game;

/// <summary>
/// A text the game's code writes (not a scene file): its key in the string tables, its English,
/// the component field of the label it is shown in (for the content check), the font size it
/// is shown at there when the code sets one (else the label's own, times <paramref name="FontScale"/>),
/// and a note for translators.
/// </summary>
public sealed record GameTextEntry(string Key, string English, string ShownIn, float? FontSize, string Note, float FontScale = 1f)
{
    /// <summary>The text in the engine's current language, looked up now.</summary>
    public string In(Engine engine) => engine.Strings.Text(Key, English);
}

/// <summary>Every text the game's code writes. The English table holds each with this very English.</summary>
public static class GameText
{
    /// <summary>
    /// The size only describes how the text is shown. In returns a bare string, so the code that
    /// fills the label sets the 64 itself, and the number here has to agree with it.
    /// </summary>
    public static readonly GameTextEntry WhatFate = new("app.title.whatFate", "What fate", "AppGroup.catTitle", 64,
        "The app's title on its base screen.");
    public static readonly GameTextEntry DoYouSeek = new("app.title.doYouSeek", "Do you seek?", "AppGroup.catResume", 64,
        "Under the app's title, which it completes: 'What fate do you seek?'");
    /// <summary>
    /// Goes into the same label as WhatFate, but at 50 instead of 64, so a size belongs to the
    /// entry and not to the label. ChooseTheirFate differs from DoYouSeek in the same way.
    /// </summary>
    public static readonly GameTextEntry PeopleNearby = new("app.title.peopleNearby", "People nearby.", "AppGroup.catTitle", 50,
        "The app's title when Steve holds the phone.");
    public static readonly GameTextEntry ChooseTheirFate = new("app.title.chooseTheirFate", "Choose their fate.", "AppGroup.catResume", 50,
        "Under the title when Steve holds the phone.");
    public static readonly GameTextEntry How = new("app.title.how", "How?", "AppGroup.catResume", 64,
        "Under a category's name: how the fate comes about.");
    /// <summary>
    /// A null size with the default scale of 1 means the label's own size, unchanged.
    /// </summary>
    public static readonly GameTextEntry HoldToTravel = new("app.confirm.secondPlayer", "Hold to let this person travel to the selected world",
        "AppGroup.confirmTravel", null, "The confirm screen's instruction when Steve holds the phone.");
    public static readonly GameTextEntry Painkillers = new("travel.painkillers", "Painkillers", "Travel.itemText", null,
        "Caption of an item found on the way home from the pharmacy.");
    public static readonly GameTextEntry Splint = new("travel.splint", "Splint", "Travel.itemText", null,
        "Caption of an item found on the way home from the pharmacy: a splint for Lea's wrist.");
    /// <summary>
    /// FontSize is null, so the scale applies to the label's own size: on a label of 40 this
    /// caption counts as 52 (40 x 1.3) and needs more room than the others in Travel.itemText.
    /// </summary>
    public static readonly GameTextEntry NextMorning = new("travel.nextMorning", "The next morning...", "Travel.itemText", null,
        "The night's caption, drawn 1.3 times larger than the others.", 1.3f);
    public static readonly GameTextEntry Cans = new("travel.cans", "Cans", "Travel.itemText", null,
        "Caption of an item bought at the market: tins of ravioli.");
    public static readonly GameTextEntry PortableStove = new("travel.portableStove", "Portable Stove", "Travel.itemText", null,
        "Caption of an item bought at the market: a camping stove.");
    /// <summary>
    /// Split at '/', this gives 12 lines, and the four that start with '&amp;' open pages of 3, 2,
    /// 1 and 6 lines. A translation that loses a '/' joins two lines, and one that loses an '&amp;'
    /// runs two pages together.
    /// </summary>
    public static readonly GameTextEntry Closing = new("story.closing",
        "&.../.../.../&.../.../&.../&It is the life you chose./And the world you will live in from now./.../But it is not Lea's fate./Perhaps you want to choose something else for her./...",
        "StoryUI.textBox", null,
        "The passage that closes every story: lines separated by '/', '&' at the start of a line begins a page. Keep every '/' and '&'.");

    /// <summary>
    /// Speaker compares with the plain names in its switch, not with this English or a translation,
    /// so "Lea" is found whatever the current language. A new speaker needs a field here, a case in
    /// Speaker and a place in All; without the case Speaker returns null.
    /// </summary>
    public static readonly GameTextEntry SpeakerLea = new("speaker.lea", "Lea", "HistoryView.names", null, "Lea's name on her lines' name tag and in the history.");
    public static readonly GameTextEntry SpeakerSteve = new("speaker.steve", "Steve", "HistoryView.names", null, "Steve's name on his lines' name tag and in the history.");
    public static readonly GameTextEntry SpeakerAelia = new("speaker.aelia", "Aelia", "HistoryView.names", null, "Aelia's name on her lines' name tag and in the history.");
    public static readonly GameTextEntry ReturnToTitle = new("menu.ask.returnToTitle", "Return to the title screen?", "MenuOverlay.confirmQuestion", null,
        "The menu asks before it leaves the story for the title screen.");
    public static readonly GameTextEntry QuitGame = new("menu.ask.quit", "Quit the game?", "MenuOverlay.confirmQuestion", null,
        "The menu asks before it closes the game.");

    /// <summary>
    /// The chapter's name follows this text instead of standing inside it, so there is no {0} to
    /// fill, unlike in LastPlayed.
    /// </summary>
    public static readonly GameTextEntry StoppedAt = new("title.stoppedAt", "You stopped at:", "TitleChoices.message", null,
        "On the title, before the name of the chapter a saved game goes on from (\"You stopped at: The pharmacy\").");
    public static readonly GameTextEntry StoryTold = new("title.storyTold", "You have reached the end of the story.", "TitleChoices.message", null,
        "On the title once the story has been finished; New game and Chapters stand below it.");
    /// <summary>
    /// The name goes in after the lookup, so a translation may put {0} wherever its grammar needs
    /// it. A translation without {0} would show no chapter name.
    /// </summary>
    public static readonly GameTextEntry LastPlayed = new("title.lastPlayed", "Last played: {0}", "TitleChoices.lastPlayed", null,
        "Above the chapter list, beside the gold mark of the chapter played last; {0} is its name. Keep {0}.");

    /// <summary>
    /// A frame around one of the reasons below: with SaveDamaged it reads "The saved game cannot be
    /// continued: it is damaged." The full stop belongs to the frame, not to the reason.
    /// </summary>
    public static readonly GameTextEntry SaveCannotContinue = new("save.cannotContinue", "The saved game cannot be continued: {0}.", "TitleChoices.message", null,
        "On the title when the save cannot be used; {0} is one of the reasons below (\"it is damaged\"). Keep {0}.");
    /// <summary>
    /// The key has the shape ChoiceOf builds, but the text is written by hand, so it reaches All
    /// through its own place in the list and not through the preference's choices.
    /// </summary>
    public static readonly GameTextEntry NoSpeech = new("menu.pref.readAloud.missing", "Unavailable", "PreferenceRow.valueLabel", null,
        "The value of 'Read aloud' when the computer has no speech program: the game cannot read aloud.");
    /// <summary>
    /// "terminal" stands where other entries name a component and its field: this text is printed,
    /// so there is no label whose size or width could limit it.
    /// </summary>
    public static readonly GameTextEntry NoSoundDevice = new("terminal.noSoundDevice", "no sound device: the game runs silent", "terminal", null,
        "Printed in the terminal when the computer has no sound device.");
    public static readonly GameTextEntry ScreenshotSaved = new("terminal.screenshotSaved", "screenshot saved: {0}", "terminal", null,
        "Printed in the terminal after F12; {0} is the picture's path. Keep {0}.");
    /// <summary>
    /// Filled with 40 it gives "40%". ChoiceOf returns null for choices without a letter, so this
    /// one entry carries the way a language writes a percentage, rather than an entry for each
    /// number.
    /// </summary>
    public static readonly GameTextEntry Percent = new("menu.pref.percent", "{0}%", "PreferenceRow.valueLabel", null,
        "A volume in the preferences; {0} is a number from 10 to 100. Write it as your language writes per cent (French: a narrow no-break space before %). Keep {0}.");
    /// <summary>
    /// Here the reason stands in brackets in mid-sentence: with SaveEmpty it reads "The last save
    /// could not be read (it is empty), so the one before it is used."
    /// </summary>
    public static readonly GameTextEntry SaveFromBackup = new("save.fromBackup", "The last save could not be read ({0}), so the one before it is used.", "TitleChoices.message", null,
        "On the title when the save is broken but its backup is good; {0} is one of the reasons below. Keep {0}.");
    /// <summary>
    /// A whole sentence of its own, so it can follow either SaveCannotContinue or SaveFromBackup
    /// without changing them.
    /// </summary>
    public static readonly GameTextEntry SaveKeptAs = new("save.keptAs", "It is kept as {0}.", "TitleChoices.message", null,
        "After the two texts above: the broken save was kept under the file name {0}. Keep {0}.");
    /// <summary>
    /// The reasons from here to SaveLostPlace are parts of a sentence: they start in lower case and
    /// have no full stop, because the two frames above put them after a colon or in brackets. A new
    /// reason must fit both places.
    /// </summary>
    public static readonly GameTextEntry SaveUnreadable = new("save.reason.unreadable", "it cannot be read", "TitleChoices.message", null,
        "A reason a save cannot be used, put into the texts above.");
    public static readonly GameTextEntry SaveEmpty = new("save.reason.empty", "it is empty", "TitleChoices.message", null,
        "A reason a save cannot be used, put into the texts above.");
    public static readonly GameTextEntry SaveTooLarge = new("save.reason.tooLarge", "it is too large to be a save of this game", "TitleChoices.message", null,
        "A reason a save cannot be used, put into the texts above.");
    public static readonly GameTextEntry SaveNotAFile = new("save.reason.notAFile", "it is not a file", "TitleChoices.message", null,
        "A reason a save cannot be used, put into the texts above.");
    public static readonly GameTextEntry SaveNotOurs = new("save.reason.notOurs", "it is not a save of this game", "TitleChoices.message", null,
        "A reason a save cannot be used, put into the texts above.");
    public static readonly GameTextEntry SaveOtherVersion = new("save.reason.otherVersion", "it was made by another version of the game", "TitleChoices.message", null,
        "A reason a save cannot be used, put into the texts above.");
    public static readonly GameTextEntry SaveNoPlace = new("save.reason.noPlace", "it does not say where you stopped", "TitleChoices.message", null,
        "A reason a save cannot be used, put into the texts above.");
    public static readonly GameTextEntry SaveDamaged = new("save.reason.damaged", "it is damaged", "TitleChoices.message", null,
        "A reason a save cannot be used, put into the texts above.");
    /// <summary>
    /// This reason has a {0} of its own, for the scene's name, besides the {0} of the frame it is
    /// put into. The two take different values, so each text needs its own filling.
    /// </summary>
    public static readonly GameTextEntry SaveLostPlace = new("save.reason.lostPlace", "the place it names is no longer in the story ({0})", "TitleChoices.message", null,
        "A reason a save cannot be used; {0} is the name of the place's scene. Keep {0}.");

    /// <summary>
    /// The two markers are not alike: {0} is the lost place's name just as the save gives it, {1} a
    /// chapter name. Swapping the arguments would tell the player the wrong place; a translation
    /// may still change their order, since they are numbered.
    /// </summary>
    public static readonly GameTextEntry SaveGoesOnBefore = new("save.goesOnBefore", "The story no longer has the place you stopped at ({0}): Continue goes on from the one before it, {1}.", "TitleChoices.message", null,
        "On the title when the save names a place the story no longer has; {0} is that place's name as the save gives it, {1} the name of the chapter Continue now goes on from (\"The pharmacy\"). Keep {0} and {1}.");
    public static readonly GameTextEntry PlaceCannotOpen = new("title.placeCannotOpen", "{0} cannot be opened: its scene is missing or damaged.", "TitleChoices.message", null,
        "On the title when Continue or a chapter leads to a place whose scene file cannot be loaded; {0} is the chapter's name (\"The pharmacy\"). Keep {0}.");

    public static readonly GameTextEntry ProgressNotSaved = new("notice.progressNotSaved", "Your progress could not be saved.", "PlayerNotice.text", null,
        "A notice over the game when the save file cannot be written (a full disk); the terminal says why.");
    public static readonly GameTextEntry PreferencesNotSaved = new("notice.preferencesNotSaved", "Your preferences could not be saved.", "PlayerNotice.text", null,
        "A notice over the game when the settings file cannot be written; the preferences still apply until the game is closed.");

    /// <summary>
    /// The line break is part of the text, so the label needs room for two lines; without it both
    /// instructions would run together on one line.
    /// </summary>
    public static readonly GameTextEntry PressNewKey = new("menu.controls.waiting", "Press a key or a button\nEsc cancels", "ControlRow.valueLabel", null,
        "On the controls page, in place of a command's keys while the game waits for the new one; two lines (keep the line break): Esc leaves the keys as they were.");

    /// <summary>A speaker's name as conversation lines give it ("Lea"), or null for another.</summary>
    public static GameTextEntry? Speaker(string name) => name switch
    {
        "Lea" => SpeakerLea,
        "Steve" => SpeakerSteve,
        "Aelia" => SpeakerAelia,
        _ => null,
    };

    /// <summary>The name of a preference's row in the menu.</summary>
    public static GameTextEntry NameOf(Preference p) =>
        new($"menu.pref.{p.Key}", p.Label, "PreferenceRow.nameLabel", null, $"The name of the preference row '{p.Key}' in the menu.");

    /// <summary>
    /// A choice of a preference as its row shows it, when it is a word to translate; null for a
    /// number ("40 %") and for a language, which is always shown in its own name.
    /// </summary>
    public static GameTextEntry? ChoiceOf(Preference p, PreferenceChoice c) =>
        !c.Label.Any(char.IsLetter) || (p == Preferences.LanguageChoice && c.Stored is not "system") ? null
            : new($"menu.pref.{p.Key}.{Convert.ToString(c.Stored, System.Globalization.CultureInfo.InvariantCulture)!.ToLowerInvariant()}",
                c.Label, "PreferenceRow.valueLabel", null, $"A value of the preference '{p.Key}' in the menu.");

    /// <summary>
    /// Must stay below the fields it lists: static fields are set in the order they are written, so
    /// a list placed above them would hold nulls. A new fixed text has to be added here by hand. A
    /// preference gives its name, then its choices, and OfType drops the nulls ChoiceOf returns, so
    /// one with only number choices adds just its name. DistinctBy keeps the first entry for a key,
    /// but only among the preferences' entries: a key that repeats one listed above would stay in
    /// twice.
    /// </summary>
    public static readonly IReadOnlyList<GameTextEntry> All =
    [
        WhatFate, DoYouSeek, PeopleNearby, ChooseTheirFate, How, HoldToTravel,
        Painkillers, Splint, NextMorning, Cans, PortableStove, Closing,
        SpeakerLea, SpeakerSteve, SpeakerAelia, ReturnToTitle, QuitGame, StoppedAt, StoryTold, LastPlayed, Percent, NoSpeech, NoSoundDevice, ScreenshotSaved,
        SaveCannotContinue, SaveFromBackup, SaveKeptAs, SaveUnreadable, SaveEmpty, SaveTooLarge, SaveNotAFile, SaveNotOurs, SaveOtherVersion, SaveNoPlace, SaveDamaged, SaveLostPlace, SaveGoesOnBefore, PlaceCannotOpen,
        ProgressNotSaved, PreferencesNotSaved, PressNewKey,
        .. ControlNames.All,
        .. Preferences.All.SelectMany(p => new[] { NameOf(p) }.Concat(p.Choices.Select(c => ChoiceOf(p, c)).OfType<GameTextEntry>()))
            .DistinctBy(e => e.Key),
    ];
}
