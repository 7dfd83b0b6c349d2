using System.Reflection;

namespace WhatFate.Game;

/// <summary>Marks the game's assembly, where scene data finds its component types.</summary>
public static class GameAssembly
{
    /// <summary>
    /// Forgets every component's class-wide <c>instance</c> and the flags asked for on the command
    /// line: for a new game in the same process (tests, soak runs), so nothing of an earlier world
    /// is taken for the new one's.
    /// </summary>
    public static void ResetInstances()
    {
        foreach (Type type in typeof(GameAssembly).Assembly.GetTypes())
        {
            if (type.GetField("instance", BindingFlags.Public | BindingFlags.Static) is { } field && field.FieldType == type)
            {
                field.SetValue(null, null);
            }
        }
        StartupFlags.Reset();
        AppGroup.state = AppState.Cat;
    }
}
