/*
 * Runs a scene in which one object carries two faults, a component that throws in each update and
 * a delayed call that throws, with error catching on or off. Build sets up both and hands back the
 * engine, which the tests then step by hand. With catching on, the log must hold one line per
 * faulty place; with it off, the exception must come out of Step.
 */
using WhatFate.Platform;

namespace WhatFate.Platform.Tests;

/// <summary>For players, a component that throws is logged once and the game goes on; for tests the exception propagates.</summary>
public sealed class ComponentErrorTests
{
    private sealed class Faulty : Component
    {
        public int Updates;

        protected internal override void OnUpdate(float dt)
        {
            // Counted before the throw, so that updates which fail are counted too.
            Updates++;
            throw new InvalidOperationException("broken");
        }
    }

    private static (Engine, Faulty) Build(bool catchErrors)
    {
        var engine = new Engine(new ContentLibrary(Path.GetTempPath(), new ComponentRegistry())) { CatchComponentErrors = catchErrors };
        Scene scene = engine.Scenes.OpenNew("T");
        SceneObject o = engine.CreateObject("Broken", scene: scene);
        Faulty faulty = engine.AddComponent<Faulty>(o);
        engine.Tweens.Delay(0.01f, () => throw new InvalidOperationException("late"), o);
        return (engine, faulty);
    }

    [Fact]
    public void Caught_errors_are_logged_once_per_place_and_play_goes_on()
    {
        (Engine engine, Faulty faulty) = Build(catchErrors: true);
        // The delay of 0.01 s is shorter than one step of about 0.0167 s, so the late call also
        // falls within these five steps. Updates must still reach 5: a throw silences the repeated
        // log line, not the component.
        for (int i = 0; i < 5; i++)
        {
            engine.Step(1f / 60);
        }
        Assert.Equal(5, faulty.Updates);
        Assert.Equal(
            ["error in T/Broken:Faulty.OnUpdate: InvalidOperationException: broken",
             "error in T/Broken.delayed call: InvalidOperationException: late"],
            engine.Log.Lines);
    }

    [Fact]
    public void Without_catching_the_exception_reaches_the_caller()
    {
        (Engine engine, _) = Build(catchErrors: false);
        Assert.Throws<InvalidOperationException>(() => engine.Step(1f / 60));
    }
}
