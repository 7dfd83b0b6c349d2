/*
 * Turns commands, keys and pad buttons into the words a ControlRow shows. Three tables pair enum
 * values with text entries, and the Of overloads search them. A command yields its entry, which
 * the caller resolves with In, while a key or pad button yields a finished string. Keys and pad
 * buttons without a table row fall through to a switch of fixed signs and then to the enum
 * member's own name. All gathers its entries from the same tables, so a row added to one is listed
 * there too.
 */
using WhatFate.Platform;

namespace WhatFate.Game;

/// <summary>
/// What the controls page calls the commands, the keys and the pad buttons. A key that is a word
/// (Space, Enter, the arrows) is a text of the string tables; a letter, a digit, F1 to F12 and
/// the signs are shown as the key prints them.
/// </summary>
public static class ControlNames
{
    /// <summary>
    /// The id ends in the command's settings-file name, the same name ControlRow matches its
    /// command field against. Changing that name therefore also changes the key translations are
    /// stored under: "focusNext" gives menu.controls.focusNext.
    /// </summary>
    private static GameTextEntry Name(Command c, string english, string note) =>
        new($"menu.controls.{PreferencesFile.NameOf(c)}", english, "ControlRow.nameLabel", null, note);

    /// <summary>
    /// Each row names its command twice: the first is what Of searches for, the second builds the
    /// text id, so the two must agree. A command that a ControlRow can show needs a row here,
    /// because its lookup has no fallback.
    /// </summary>
    private static readonly (Command Command, GameTextEntry Name)[] Commands =
    [
        (Command.Tap, Name(Command.Tap, "Tap", "A command on the controls page: go on (begin, show the whole line, the next line), as a tap on the screen does.")),
        (Command.Press, Name(Command.Press, "Press", "A command on the controls page: press the button the focus ring is on.")),
        (Command.Menu, Name(Command.Menu, "Menu", "A command on the controls page: open the pause menu, and go back one level in it.")),
        (Command.History, Name(Command.History, "History", "A command on the controls page: open the history of what was said.")),
        (Command.FocusNext, Name(Command.FocusNext, "Next button", "A command on the controls page: move the focus ring to the next button.")),
        (Command.FocusBack, Name(Command.FocusBack, "Button before", "A command on the controls page: move the focus ring to the button before.")),
        (Command.FullScreen, Name(Command.FullScreen, "Full screen", "A command on the controls page: full screen on and off.")),
        (Command.Mute, Name(Command.Mute, "Sound off", "A command on the controls page: all sound off and on again.")),
        (Command.Skip, Name(Command.Skip, "Skip", "A command on the controls page: held, it passes the lines read before.")),
        (Command.Screenshot, Name(Command.Screenshot, "Screenshot", "A command on the controls page: save a picture of the screen.")),
    ];

    /// <summary>
    /// The id is written by hand rather than taken from the enum, so renaming a Key member leaves
    /// the translations' keys as they are.
    /// </summary>
    private static GameTextEntry KeyName(string id, string english, string note) =>
        new($"menu.key.{id}", english, "ControlRow.valueLabel", null, note);

    /// <summary>
    /// A row here wins over the switch in Of, which is reached only by keys this table lacks.
    /// </summary>
    private static readonly (Key Key, GameTextEntry Name)[] Keys =
    [
        (Key.Space, KeyName("space", "Space", "The space bar, on the controls page.")),
        (Key.Enter, KeyName("enter", "Enter", "The Enter (return) key, on the controls page.")),
        (Key.Escape, KeyName("escape", "Esc", "The Escape key, on the controls page.")),
        (Key.Up, KeyName("up", "Up", "The up arrow key, on the controls page.")),
        (Key.Down, KeyName("down", "Down", "The down arrow key, on the controls page.")),
        (Key.Left, KeyName("left", "Left", "The left arrow key, on the controls page.")),
        (Key.Right, KeyName("right", "Right", "The right arrow key, on the controls page.")),
        (Key.Tab, KeyName("tab", "Tab", "The Tab key, on the controls page.")),
        (Key.Ctrl, KeyName("ctrl", "Ctrl", "The Control key, on the controls page.")),
        (Key.Backspace, KeyName("backspace", "Backspace", "The Backspace key, on the controls page.")),
        (Key.Insert, KeyName("insert", "Insert", "The Insert key, on the controls page.")),
        (Key.Delete, KeyName("delete", "Delete", "The Delete key, on the controls page.")),
        (Key.Home, KeyName("home", "Home", "The Home key, on the controls page.")),
        (Key.End, KeyName("end", "End", "The End key, on the controls page.")),
    ];

    /// <summary>
    /// ControlRow fills {0} by plain text replacement, so a translation that drops it would show no
    /// key name. With Tab as the first key of FocusNext, the row of FocusBack begins with
    /// "Shift+Tab". It stands for no single Key, so it is outside the table and All appends it
    /// separately.
    /// </summary>
    public static readonly GameTextEntry WithShift = new("menu.key.shiftWith", "Shift+{0}", "ControlRow.valueLabel", null,
        "On the controls page: Shift held with a key ({0}, as 'Shift+Tab'); use your keyboards' name of Shift. Keep {0}.");

    /// <summary>
    /// The separate menu.pad prefix keeps these ids apart from the arrow keys', which also end in
    /// up, down, left and right.
    /// </summary>
    private static GameTextEntry PadName(string id, string english, string note) =>
        new($"menu.pad.{id}", english, "ControlRow.valueLabel", null, note);

    /// <summary>
    /// Only the directions are translated; the other buttons get their fixed labels, or their enum
    /// names, from Of.
    /// </summary>
    private static readonly (PadButton Pad, GameTextEntry Name)[] Pads =
    [
        (PadButton.Up, PadName("up", "D-pad up", "A gamepad's direction pad pressed up, on the controls page.")),
        (PadButton.Down, PadName("down", "D-pad down", "A gamepad's direction pad pressed down, on the controls page.")),
        (PadButton.Left, PadName("left", "D-pad left", "A gamepad's direction pad pressed left, on the controls page.")),
        (PadButton.Right, PadName("right", "D-pad right", "A gamepad's direction pad pressed right, on the controls page.")),
    ];

    /// <summary>Shown for a command that has no key, or no pad button.</summary>
    public const string None = "—";

    /// <summary>
    /// Throws InvalidOperationException when the command has no row in Commands.
    /// </summary>
    public static GameTextEntry Of(Command command) => Commands.First(c => c.Command == command).Name;

    /// <summary>
    /// With no matching row, FirstOrDefault gives a default tuple whose Name is null, so the
    /// pattern fails and the switch decides. The digit arm needs Zero to Nine to be consecutive and
    /// ascending in the enum: Key.Seven is 7 past Key.Zero, and '0' + 7 cast to char is '7', where
    /// without the cast the number 55 would be printed. The last arm shows the member's name, so
    /// renaming such a Key member changes what the player reads.
    /// </summary>
    public static string Of(Key key, Engine engine) => Keys.FirstOrDefault(k => k.Key == key).Name is { } entry ? entry.In(engine) : key switch
    {
        >= Key.Zero and <= Key.Nine => ((char)('0' + (key - Key.Zero))).ToString(),
        Key.Comma => ",",
        Key.Period => ".",
        Key.Slash => "/",
        Key.Semicolon => ";",
        Key.Apostrophe => "'",
        Key.LeftBracket => "[",
        Key.RightBracket => "]",
        Key.Backslash => "\\",
        Key.Minus => "-",
        Key.Equal => "=",
        Key.Grave => "`",
        _ => key.ToString(),
    };

    /// <summary>The pad's buttons by the letters most pads print (A, B, X, Y, LT, RT, L3, R3, Start, Select); the D-pad in words.</summary>
    public static string Of(PadButton button, Engine engine) => Pads.FirstOrDefault(p => p.Pad == button).Name is { } entry ? entry.In(engine) : button switch
    {
        PadButton.LeftTrigger => "LT",
        PadButton.RightTrigger => "RT",
        PadButton.PageUp => "LB",
        PadButton.PageDown => "RB",
        PadButton.LeftStick => "L3",
        PadButton.RightStick => "R3",
        _ => button.ToString(),
    };

    /// <summary>Every text of this page the string tables hold.</summary>
    public static IEnumerable<GameTextEntry> All =>
        Commands.Select(c => c.Name).Concat(Keys.Select(k => k.Name)).Append(WithShift).Concat(Pads.Select(p => p.Name));
}
