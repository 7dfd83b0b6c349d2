namespace WhatFate.Game;

/// <summary>
/// Story flags asked for before the first scene (from the command line, for trying out the app
/// in each of its modes). The mood view sets them on itself when it is created.
/// </summary>
public static class StartupFlags
{
    public static bool AeliaSecondPlayer { get; private set; }
    public static bool AeliaSpecial { get; private set; }

    public static void Set(IEnumerable<string> flags)
    {
        foreach (string flag in flags)
        {
            AeliaSecondPlayer |= flag == nameof(AeliaSecondPlayer);
            AeliaSpecial |= flag == nameof(AeliaSpecial);
        }
    }

    public static void Reset()
    {
        AeliaSecondPlayer = false;
        AeliaSpecial = false;
    }
}
