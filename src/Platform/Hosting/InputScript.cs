using System.Globalization;
using System.Numerics;

namespace WhatFate.Platform;

/// <summary>
/// Scripted input for headless runs, one event per line:
/// <code>
/// SECONDS tap            a tap that hits no button (the Space key)
/// SECONDS tap X Y        the pointer goes down at X, Y (reference units from the top left), up a frame later
/// SECONDS down PATH      the pointer goes down on the centre of an object ("Scene/Canvas/Button")
/// SECONDS up PATH        the pointer goes up over it
/// SECONDS click PATH     down, then up a frame later
/// SECONDS key NAME       a key goes down and stays held (Space, Enter, Tab, Shift, Escape, M, ...)
/// SECONDS keyup NAME     and goes up
/// SECONDS pad NAME       a gamepad button goes down and stays held (A, B, Start, Up, Down, Left, Right)
/// SECONDS padup NAME     and goes up
/// SECONDS rclick         the right button goes down (it opens and closes the menu)
/// SECONDS wheel N        the wheel turns N notches (positive away from the player, scrolling up)
/// # a comment
/// </code>
/// An event is delivered in the first frame that reaches its time.
/// </summary>
public sealed class InputScript
{
    public enum Kind { Tap, TapAt, Down, Up, Click, Key, KeyUp, Pad, PadUp, RightClick, Wheel }

    /// <summary>One event; <see cref="Amount"/> is the wheel's notches.</summary>
    public sealed record Event(double Time, Kind Kind, string? Path, Vector2 Position, Key Key, int Line)
    {
        public PadButton Pad { get; init; }
        public float Amount { get; init; }
    }

    private readonly List<Event> _events;

    private InputScript(List<Event> events) => _events = events;

    public IReadOnlyList<Event> Events => _events;

    public static InputScript Empty { get; } = new([]);

    public static InputScript FromEvents(IEnumerable<Event> events) =>
        new(events.OrderBy(e => e.Time).ThenBy(e => e.Line).ToList());

    /// <summary>Reads a script; a bad line throws <see cref="FormatException"/> with its number.</summary>
    public static InputScript Parse(string text, string source = "input")
    {
        var events = new List<Event>();
        string[] lines = text.Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            string line = lines[i];
            int hash = line.IndexOf('#');
            if (hash >= 0)
            {
                line = line[..hash];
            }
            string[] parts = line.Split((char[])[' ', '\t', '\r'], StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length == 0)
            {
                continue;
            }
            int number = i + 1;
            if (!double.TryParse(parts[0], NumberStyles.Float, CultureInfo.InvariantCulture, out double time) || time < 0 || !double.IsFinite(time))
            {
                throw new FormatException($"{source}:{number}: expected a time in seconds first, found '{parts[0]}'");
            }
            if (parts.Length < 2)
            {
                throw new FormatException($"{source}:{number}: expected an event after the time (tap, down, up, click, key, keyup, pad, padup, rclick or wheel)");
            }
            events.Add(ParseEvent(parts, time, number, source));
        }
        return FromEvents(events);
    }

    private static Event ParseEvent(string[] parts, double time, int number, string source)
    {
        string verb = parts[1];
        switch (verb)
        {
            case "tap" when parts.Length == 2:
                return new Event(time, Kind.Tap, null, default, default, number);
            case "tap" when parts.Length == 4:
                if (float.TryParse(parts[2], NumberStyles.Float, CultureInfo.InvariantCulture, out float x)
                    && float.TryParse(parts[3], NumberStyles.Float, CultureInfo.InvariantCulture, out float y)
                    && float.IsFinite(x) && float.IsFinite(y))
                {
                    return new Event(time, Kind.TapAt, null, new Vector2(x, UiLayout.ReferenceHeight - y), default, number);
                }
                break;
            case "down" or "up" or "click" when parts.Length == 3:
                Kind kind = verb == "down" ? Kind.Down : verb == "up" ? Kind.Up : Kind.Click;
                return new Event(time, kind, parts[2], default, default, number);
            case "rclick" when parts.Length == 2:
                return new Event(time, Kind.RightClick, null, default, default, number);
            case "wheel" when parts.Length == 3:
                if (float.TryParse(parts[2], NumberStyles.Float, CultureInfo.InvariantCulture, out float notches)
                    && float.IsFinite(notches) && Math.Abs(notches) <= 100)
                {
                    return new Event(time, Kind.Wheel, null, default, default, number) { Amount = notches };
                }
                break;
            case "key" or "keyup" when parts.Length == 3:
                if (TryName(parts[2], out Key key))
                {
                    return new Event(time, verb == "key" ? Kind.Key : Kind.KeyUp, null, default, key, number);
                }
                throw new FormatException($"{source}:{number}: unknown key '{parts[2]}'; known keys: {string.Join(", ", Enum.GetNames<Key>())}");
            case "pad" or "padup" when parts.Length == 3:
                if (TryName(parts[2], out PadButton pad))
                {
                    return new Event(time, verb == "pad" ? Kind.Pad : Kind.PadUp, null, default, default, number) { Pad = pad };
                }
                throw new FormatException($"{source}:{number}: unknown pad button '{parts[2]}'; known buttons: {string.Join(", ", Enum.GetNames<PadButton>())}");
        }
        throw new FormatException($"{source}:{number}: cannot read '{string.Join(' ', parts[1..])}'; expected tap, tap X Y, down PATH, up PATH, click PATH, key NAME, keyup NAME, pad NAME, padup NAME, rclick or wheel N");
    }

    /// <summary>A name of the enum, in any case; numbers and lists ("1", "A,B") are not names.</summary>
    private static bool TryName<T>(string text, out T value) where T : struct, Enum
    {
        foreach (T candidate in Enum.GetValues<T>())
        {
            if (string.Equals(candidate.ToString(), text, StringComparison.OrdinalIgnoreCase))
            {
                value = candidate;
                return true;
            }
        }
        value = default;
        return false;
    }
}
