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
/// SECONDS key NAME       a key goes down (Space, Enter, Escape, M, ...)
/// SECONDS rclick         the right button goes down (it opens and closes the menu)
/// SECONDS wheel N        the wheel turns N notches (positive away from the player, scrolling up)
/// # a comment
/// </code>
/// An event is delivered in the first frame that reaches its time.
/// </summary>
public sealed class InputScript
{
    public enum Kind { Tap, TapAt, Down, Up, Click, Key, RightClick, Wheel }

    /// <summary>One event; <paramref name="Amount"/> is the wheel's notches.</summary>
    public sealed record Event(double Time, Kind Kind, string? Path, Vector2 Position, Key Key, int Line, float Amount = 0);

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
                throw new FormatException($"{source}:{number}: expected an event after the time (tap, down, up, click, key, rclick or wheel)");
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
                    return new Event(time, Kind.Wheel, null, default, default, number, notches);
                }
                break;
            case "key" when parts.Length == 3:
                if (Enum.TryParse(parts[2], ignoreCase: true, out Key key) && Enum.IsDefined(key))
                {
                    return new Event(time, Kind.Key, null, default, key, number);
                }
                throw new FormatException($"{source}:{number}: unknown key '{parts[2]}'; known keys: {string.Join(", ", Enum.GetNames<Key>())}");
        }
        throw new FormatException($"{source}:{number}: cannot read '{string.Join(' ', parts[1..])}'; expected tap, tap X Y, down PATH, up PATH, click PATH, key NAME, rclick or wheel N");
    }
}
