using System.Reflection;

namespace WhatFate.Game;

/// <summary>The class-wide state of the game, and the one way to forget it.</summary>
public static class GameState
{
    /// <summary>
    /// Forgets every component's class-wide <c>instance</c>, the story flags asked for before the
    /// first scene and the app's screen state: for a new game in the same process (the ending's
    /// start-over, tests, soak runs), so nothing of an earlier world is taken for the new one's.
    /// Every run, test and benchmark that builds a game calls this first.
    /// </summary>
    public static void Reset()
    {
        foreach (Type type in typeof(GameState).Assembly.GetTypes())
        {
            if (type.GetField("instance", BindingFlags.Public | BindingFlags.Static) is { } field && field.FieldType == type)
            {
                field.SetValue(null, null);
            }
        }
        StoryFlags.Reset();
        AppGroup.state = AppState.Cat;
    }
}
