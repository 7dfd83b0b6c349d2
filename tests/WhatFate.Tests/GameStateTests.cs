/*
 * Finds the game's changeable static fields by reflection and holds them to the rules of
 * per-thread state: each is marked thread-static, GameState.Capture and Restore carry its value to
 * another thread, and GameState.ForgetAll clears it. As the fields are looked up at run time, a
 * new one is tested without a change here, provided Sample can make a value for its type. OnThread
 * gives a test a new thread, where such fields start at their defaults. The last test plays two
 * whole games at once and looks for one showing up in the other.
 */
using System.Reflection;
using System.Runtime.CompilerServices;
using WhatFate.Game;
using WhatFate.Platform;

namespace WhatFate.WhatFate.Tests;

/// <summary>
/// The game's class-wide state is per thread, so games run side by side (the tests do) and a
/// game set up on a worker is played on the window's thread once handed over.
/// </summary>
public sealed class GameStateTests
{
    /// <summary>Every static field of the game that is not a constant (compiler-made caches aside).</summary>
    private static FieldInfo[] ClassWideFields() => typeof(GameAssembly).Assembly.GetTypes()
        .Where(t => !t.IsDefined(typeof(CompilerGeneratedAttribute)) && !t.Name.StartsWith('<'))
        .SelectMany(t => t.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
        .Where(f => !f.IsLiteral && !f.IsInitOnly)
        .ToArray();

    [Fact]
    public void Every_class_wide_field_of_the_game_is_kept_per_thread()
    {
        FieldInfo[] fields = ClassWideFields();
        // Guards the search itself: were it to find nothing, the checks below would pass on an
        // empty list.
        Assert.Contains(fields, f => f.Name == "instance" && f.DeclaringType == typeof(MoodUI));
        string[] shared = fields.Where(f => !f.IsDefined(typeof(ThreadStaticAttribute))).Select(f => $"{f.DeclaringType!.Name}.{f.Name}").ToArray();
        Assert.True(shared.Length == 0, $"shared by every game of the process: {string.Join(", ", shared)}; make each [ThreadStatic] and hand it over in GameState.Capture and Restore " +
            "(what belongs to the player goes in Player.State)");
        // A collection behind a readonly field is shared state all the same.
        string[] collections = typeof(GameAssembly).Assembly.GetTypes()
            .Where(t => !t.IsDefined(typeof(CompilerGeneratedAttribute)))
            .SelectMany(t => t.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            .Where(f => f.IsInitOnly && !f.FieldType.IsArray && f.FieldType.GetInterfaces().Any(i => i.IsGenericType && i.GetGenericTypeDefinition() == typeof(ICollection<>)))
            .Select(f => $"{f.DeclaringType!.Name}.{f.Name}").ToArray();
        // ClassWideFields leaves readonly fields out, so they are searched separately, by whether
        // their type implements ICollection<>, as List, Dictionary and HashSet do. Arrays are
        // passed over.
        Assert.True(collections.Length == 0, $"a collection shared by every game of the process: {string.Join(", ", collections)}");
    }

    [Fact]
    public void A_capture_restored_on_another_thread_hands_over_every_class_wide_field()
    {
        FieldInfo[] fields = ClassWideFields();
        // Filled on the first thread and read on the second. OnThread waits for its thread to end,
        // so the two never touch it at once.
        var set = new Dictionary<FieldInfo, object?>();
        GameState.Saved saved = OnThread(() =>
        {
            foreach (FieldInfo f in fields)
            {
                // The value should differ from the field's default, or a field that Capture or
                // Restore forgot would go unnoticed.
                set[f] = Sample(f.FieldType);
                f.SetValue(null, set[f]);
            }
            return GameState.Capture();
        });
        OnThread(() =>
        {
            // Shows that the new thread starts empty, so that the values found after Restore can
            // only have come from it.
            Assert.All(fields, f => Assert.Equal(Default(f.FieldType), f.GetValue(null)));
            GameState.Restore(saved);
            Assert.All(fields, f => Assert.Equal(set[f], f.GetValue(null)));
            return 0;
        });
    }

    [Fact]
    public void Forgetting_all_leaves_the_thread_as_one_that_never_ran_a_game_and_its_new_preferences_are_followed()
    {
        // What a test leaves on its thread (the test runner reuses threads) must not reach the next.
        FieldInfo[] game = ClassWideFields().Where(f => f.DeclaringType != typeof(Player)).ToArray();
        OnThread(() =>
        {
            foreach (FieldInfo f in game)
            {
                f.SetValue(null, Sample(f.FieldType));
            }
            // Player's fields are left out of the list above and tried through its members
            // instead, since its preferences and seen lines are objects to be used, not just
            // compared with a default.
            Player.Preferences.LargeText = true;
            Player.Seen.Mark("a.line");
            GameState.ForgetAll();
            Assert.All(game, f => Assert.Equal(Default(f.FieldType), f.GetValue(null)));
            Assert.False(Player.Preferences.LargeText);
            Assert.False(Player.Seen.Contains("a.line"));
            // Read after ForgetAll, so only the change to the new preferences on the next line can
            // raise it.
            long version = Player.PreferencesVersion;
            Player.Preferences.LargeText = true;
            Assert.True(Player.PreferencesVersion > version, "a change of the new preferences is seen by the views");
            return 0;
        });
    }

    [Fact]
    public void Two_games_played_at_once_on_two_threads_each_see_only_their_own()
    {
        // The street in English and in French at the same time, each checking every frame that
        // the views it reaches by their class-wide instance are its own engine's.
        string[] traces = new string[2];
        // Each thread writes only to its own index, and the arrays are read after both Joins, so
        // no lock is needed.
        string?[] wrong = new string?[2];
        var go = new Barrier(2);
        Thread[] threads = [.. new[] { "en", "fr" }.Select((language, i) => new Thread(() =>
        {
            var output = new StringWriter { NewLine = "\n" };
            GameHost host = GameSetup.Start(GameSetup.Content(null), new GameStart
            {
                Language = language, Autoplay = true, Output = output, Trace = true, CatchComponentErrors = false,
            });
            host.AfterFrame = h =>
            {
                if (MoodUI.instance is { } mood && mood.Engine != h.Engine)
                {
                    // Noted rather than asserted, because an exception that escapes a plain thread
                    // ends the whole process. Only the first frame that goes wrong is kept.
                    wrong[i] ??= $"{language} at {h.Engine.Time:0.00}: another game's mood view";
                }
            };
            // Both games are set up before either scene starts, so that their runs overlap.
            go.SignalAndWait();
            host.Engine.Scenes.StartAt("Street");
            host.RunUntil(30);
            // Flushed before the text is taken, so that the last lines of the trace are in it.
            host.Engine.Trace.Flush();
            traces[i] = output.ToString();
        }))];
        foreach (Thread t in threads)
        {
            t.Start();
        }
        foreach (Thread t in threads)
        {
            t.Join();
        }
        Assert.All(wrong, Assert.Null);
        Assert.Contains("\"Steve\"", traces[0]);
        Assert.Contains("\"Léa\"", traces[1]);
        // The name from the French street must not have slipped into the English trace.
        Assert.DoesNotContain("\"Léa\"", traces[0]);
    }

    /// <summary>
    /// Runs the function on a new thread and waits for it. An exception, a failed assertion
    /// included, is caught there and thrown again on the caller's thread with its stack trace kept,
    /// so the test fails in the usual way.
    /// </summary>
    private static T OnThread<T>(Func<T> run)
    {
        T result = default!;
        Exception? failed = null;
        var t = new Thread(() =>
        {
            try
            {
                result = run();
            }
            catch (Exception e)
            {
                failed = e;
            }
        });
        t.Start();
        t.Join();
        if (failed is not null)
        {
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(failed);
        }
        return result;
    }

    /// <summary>
    /// Makes a value that differs from the type's default. The last arm creates an object without
    /// running its constructor; for a plain number such as int that gives 0, the default itself, so
    /// a field of such a type needs its own arm, as long has. Strings, arrays and interfaces cannot
    /// be made that way at all. An enum gives its highest value, and an interface gives Substitute,
    /// which fits only ISpeech.
    /// </summary>
    private static object? Sample(Type type) => type switch
    {
        _ when type == typeof(bool) => true,
        _ when type == typeof(long) => 42L,
        _ when type == typeof(string) => "/somewhere/file.json",
        _ when type.IsEnum => Enum.GetValues(type).Cast<object>().Last(),
        _ when type.IsInterface => new Substitute(),
        _ => RuntimeHelpers.GetUninitializedObject(type),
    };

    /// <summary>Stands for any interface the game keeps class-wide (the speech).</summary>
    private sealed class Substitute : ISpeech
    {
        public void Say(string text, string language)
        {
        }

        public void Stop()
        {
        }
    }

    /// <summary>
    /// What a thread-static field holds on a thread that has not set it: zero for a value type,
    /// null for a reference.
    /// </summary>
    private static object? Default(Type type) => type.IsValueType ? Activator.CreateInstance(type) : null;
}
