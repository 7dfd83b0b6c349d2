namespace WhatFate.Platform;

/// <summary>What the player does with a key or a pad button; each has its own (see <see cref="Bindings"/>).</summary>
public enum Command
{
    /// <summary>Go on: begin, show the whole line, the next line; with the ring on a button, press it.</summary>
    Tap,

    /// <summary>Press the button under the ring; with no ring, a tap.</summary>
    Press,

    /// <summary>Open the menu; in it, one level back.</summary>
    Menu,

    History,

    /// <summary>The focus ring to the next control; with Shift held, to the one before.</summary>
    FocusNext,

    FocusBack,
    FullScreen,
    Mute,

    /// <summary>Held: lines read before are passed.</summary>
    Skip,

    Screenshot,
}

/// <summary>
/// Which keys and pad buttons give each command: each command has a list of keys and a list of
/// pad buttons, and a key or a button gives one command at most. <see cref="Set(Command, Key)"/> puts a new
/// key (or button) first in a command's list in the place of its first one; a key another
/// command had is swapped, that command getting the one it replaces, so no command loses a key
/// to another (only a command with no key of that kind to give, such as Press's pad buttons,
/// takes one without giving one back). Some keys stay the game's own and are never bound: Escape (it cancels the wait
/// for a new key), Shift and Alt (they change other keys), Page Up and Page Down and the
/// shoulder buttons (they scroll), F3 (the author's overlay).
/// </summary>
public sealed class Bindings
{
    public static readonly IReadOnlyList<Command> All = Enum.GetValues<Command>();

    private static readonly (Key[] Keys, PadButton[] Pads)[] Default =
    [
        ([Key.Space], [PadButton.A]),
        ([Key.Enter], []),
        ([Key.Escape], [PadButton.Start, PadButton.B]),
        ([Key.H], []),
        ([Key.Tab, Key.Down, Key.Right], [PadButton.Down, PadButton.Right]),
        ([Key.Up, Key.Left], [PadButton.Up, PadButton.Left]),
        ([Key.F11], []),
        ([Key.M], []),
        ([Key.Ctrl], [PadButton.RightTrigger]),
        ([Key.F12], []),
    ];

    private readonly List<Key>[] _keys;
    private readonly List<PadButton>[] _pads;

    /// <summary>The defaults: the keys and buttons the controls table of the README lists.</summary>
    public Bindings()
    {
        _keys = new List<Key>[All.Count];
        _pads = new List<PadButton>[All.Count];
        for (int i = 0; i < All.Count; i++)
        {
            _keys[i] = new(Default[i].Keys);
            _pads[i] = new(Default[i].Pads);
        }
    }

    /// <summary>Grows with every change, so a view can tell it has to show them again.</summary>
    public long Version { get; private set; }

    public IReadOnlyList<Key> Keys(Command command) => _keys[(int)command];

    public IReadOnlyList<PadButton> Pads(Command command) => _pads[(int)command];

    public static IReadOnlyList<Key> DefaultKeys(Command command) => Default[(int)command].Keys;

    public static IReadOnlyList<PadButton> DefaultPads(Command command) => Default[(int)command].Pads;

    /// <summary>Escape, Shift, Alt, Page Up, Page Down and F3 are the game's own.</summary>
    public static bool CanBind(Key key) =>
        key is not (Key.Escape or Key.Shift or Key.Alt or Key.PageUp or Key.PageDown or Key.F3);

    /// <summary>The shoulder buttons scroll.</summary>
    public static bool CanBind(PadButton button) => button is not (PadButton.PageUp or PadButton.PageDown);

    /// <summary>The command a key gives, or null.</summary>
    public Command? CommandOf(Key key)
    {
        for (int i = 0; i < _keys.Length; i++)
        {
            if (_keys[i].Contains(key))
            {
                return (Command)i;
            }
        }
        return null;
    }

    public Command? CommandOf(PadButton button)
    {
        for (int i = 0; i < _pads.Length; i++)
        {
            if (_pads[i].Contains(button))
            {
                return (Command)i;
            }
        }
        return null;
    }

    /// <summary>
    /// <paramref name="key"/> becomes the command's first key, in the place of its first one;
    /// false (nothing changes) for a key the game keeps. A key another command had goes from it,
    /// that command getting the replaced key in its place; a key the command already had trades
    /// places with its first. A command with no key gets this one.
    /// </summary>
    /// <remarks>
    /// A key the game keeps never moves: a command whose first key is one (Escape, the menu's)
    /// takes the new key in front of it and gives none, so it cannot take a key another command
    /// has (that command would be left without it): false, nothing changes.
    /// </remarks>
    public bool Set(Command command, Key key) => CanBind(key) && Put(_keys, (int)command, key, _keys[(int)command] is [var first, ..] && !CanBind(first));

    /// <summary>As <see cref="Set(Command, Key)"/>, for a pad button.</summary>
    public bool Set(Command command, PadButton button) => CanBind(button) && Put(_pads, (int)command, button, false);

    private bool Put<T>(List<T>[] lists, int command, T value, bool firstKept) where T : struct, Enum
    {
        List<T> own = lists[command];
        int here = own.IndexOf(value);
        if (here == 0)
        {
            return true;
        }
        if (firstKept && here < 0 && Array.Exists(lists, list => list.Contains(value)))
        {
            return false;
        }
        if (firstKept)
        {
            own.Remove(value);
            own.Insert(0, value);
        }
        else if (here > 0)
        {
            (own[0], own[here]) = (own[here], own[0]);
        }
        else
        {
            T? replaced = own.Count > 0 ? own[0] : null;
            for (int other = 0; other < lists.Length; other++)
            {
                int at = lists[other].IndexOf(value);
                if (at < 0)
                {
                    continue;
                }
                if (replaced is { } given)
                {
                    lists[other][at] = given;
                }
                else
                {
                    lists[other].RemoveAt(at);
                }
            }
            if (own.Count > 0)
            {
                own[0] = value;
            }
            else
            {
                own.Add(value);
            }
        }
        Version++;
        return true;
    }

    /// <summary>Takes every list of <paramref name="other"/>.</summary>
    public void CopyFrom(Bindings other)
    {
        for (int i = 0; i < All.Count; i++)
        {
            _keys[i].Clear();
            _keys[i].AddRange(other._keys[i]);
            _pads[i].Clear();
            _pads[i].AddRange(other._pads[i]);
        }
        Version++;
    }

    /// <summary>Every command back to its defaults.</summary>
    public void Reset()
    {
        for (int i = 0; i < All.Count; i++)
        {
            Reset((Command)i);
        }
    }

    private void Reset(Command command)
    {
        _keys[(int)command].Clear();
        _keys[(int)command].AddRange(Default[(int)command].Keys);
        _pads[(int)command].Clear();
        _pads[(int)command].AddRange(Default[(int)command].Pads);
        Version++;
    }

    /// <summary>The bindings are the defaults.</summary>
    public bool IsDefault => All.All(c => Keys(c).SequenceEqual(DefaultKeys(c)) && Pads(c).SequenceEqual(DefaultPads(c)));

    /// <summary>
    /// Puts in the lists a file gave for some commands, each command's whole or not at all: a
    /// command whose lists hold a key the game keeps (but where its defaults have it) or the same
    /// key twice keeps its defaults, and
    /// so does each given command that shares a key or a button with another, until no key gives
    /// two commands (defaults never share one). Returns the commands refused.
    /// </summary>
    public IReadOnlyList<Command> Load(IReadOnlyDictionary<Command, (IReadOnlyList<Key> Keys, IReadOnlyList<PadButton> Pads)> given)
    {
        Reset();
        var refused = new List<Command>();
        foreach ((Command command, var lists) in given)
        {
            // A key the game keeps may stand only where it stands by default (Escape for the menu).
            if (lists.Keys.All(k => CanBind(k) || DefaultKeys(command).Contains(k)) && lists.Pads.All(b => CanBind(b) || DefaultPads(command).Contains(b))
                && lists.Keys.Distinct().Count() == lists.Keys.Count && lists.Pads.Distinct().Count() == lists.Pads.Count)
            {
                _keys[(int)command].Clear();
                _keys[(int)command].AddRange(lists.Keys);
                _pads[(int)command].Clear();
                _pads[(int)command].AddRange(lists.Pads);
            }
            else
            {
                refused.Add(command);
            }
        }
        // Every given command that shares a key goes back at once (both of two that clash), until none does.
        for (List<Command> clash = Clashing(given, refused); clash.Count > 0; clash = Clashing(given, refused))
        {
            foreach (Command command in clash)
            {
                Reset(command);
                refused.Add(command);
            }
        }
        Version++;
        return refused;
    }

    private List<Command> Clashing(IReadOnlyDictionary<Command, (IReadOnlyList<Key> Keys, IReadOnlyList<PadButton> Pads)> given, List<Command> refused) =>
        All.Where(c => given.ContainsKey(c) && !refused.Contains(c) && SharesWithAnother(c)).ToList();

    private bool SharesWithAnother(Command command) =>
        Keys(command).Any(k => All.Any(o => o != command && Keys(o).Contains(k)))
        || Pads(command).Any(b => All.Any(o => o != command && Pads(o).Contains(b)));
}

/// <summary>
/// A wait for the next key or pad button pressed (the controls page, binding a command):
/// <see cref="InputFrame.Catch"/> holds it until <see cref="Done"/> runs once with the key or
/// the button, or with neither when the wait was cancelled (Esc, a click).
/// </summary>
public sealed class KeyCatch(Action<Key?, PadButton?> done)
{
    public void Done(Key? key, PadButton? button) => done(key, button);
}
