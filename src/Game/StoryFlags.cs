namespace WhatFate.Game;

/// <summary>
/// Story flags asked for before the first scene (from the command line, for trying out the app
/// in each of its modes; a save that continues in a later mode). The mood view sets them on
/// itself when it is created. <see cref="Names"/> is the one list of flags there are.
/// </summary>
public static class StoryFlags
{
    /// <summary>Every flag a run may ask for, by name.</summary>
    public static IReadOnlyList<string> Names { get; } = [nameof(AeliaSecondPlayer), nameof(AeliaSpecial)];

    // Per game, as all the game's class-wide state (see GameState).
    [ThreadStatic]
    private static bool _secondPlayer;
    [ThreadStatic]
    private static bool _special;

    public static bool AeliaSecondPlayer { get => _secondPlayer; private set => _secondPlayer = value; }
    public static bool AeliaSpecial { get => _special; private set => _special = value; }

    /// <summary>The flags set now: the mood view's, once it exists (scene data sets them there), else those asked for.</summary>
    public static IReadOnlyList<string> Now()
    {
        MoodUI? mood = MoodUI.instance is { IsDestroyed: false } m ? m : null;
        var set = new List<string>(2);
        if (mood?.AeliaSecondPlayer ?? AeliaSecondPlayer)
        {
            set.Add(nameof(AeliaSecondPlayer));
        }
        if (mood?.AeliaSpecial ?? AeliaSpecial)
        {
            set.Add(nameof(AeliaSpecial));
        }
        return set;
    }

    /// <summary>Whether <paramref name="name"/> is one of <see cref="Names"/>.</summary>
    public static bool IsKnown(string name) => Names.Contains(name);

    /// <summary>Sets the flags named; names that are not flags are ignored (callers check them with <see cref="IsKnown"/>).</summary>
    public static void Set(IEnumerable<string> flags)
    {
        foreach (string flag in flags)
        {
            AeliaSecondPlayer |= flag == nameof(AeliaSecondPlayer);
            AeliaSpecial |= flag == nameof(AeliaSpecial);
        }
    }

    /// <summary>Part of <see cref="GameState.Restore"/>.</summary>
    internal static void Restore(bool secondPlayer, bool special)
    {
        _secondPlayer = secondPlayer;
        _special = special;
    }

    /// <summary>Part of <see cref="GameState.Reset"/>.</summary>
    internal static void Reset()
    {
        AeliaSecondPlayer = false;
        AeliaSpecial = false;
    }
}
