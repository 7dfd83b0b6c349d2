/*
 * Plays scripted taps through hosts whose frames may last longer than the engine's step cap, and
 * checks that each tap reaches components at its scripted game time. TapClock writes the time of
 * each frame with a tap to the log, and the test reads those lines back as numbers.
 */
namespace WhatFate.Platform.Tests;

public sealed class SlowHostTests
{
    /// <summary>Logs the game time of every frame that carries a tap.</summary>
    public sealed class TapClock : Component
    {
        protected internal override void OnUpdate(float dt)
        {
            if (Engine.Input.Tap)
            {
                Engine.Log.Write(FormattableString.Invariant($"{Engine.Time:0.000}"));
            }
        }
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(2f)]
    [InlineData(60f)]
    public void Scripted_input_arrives_at_its_game_time_even_when_frames_are_longer_than_the_cap(float fps)
    {
        var host = new GameHost(new ContentLibrary(Path.GetTempPath(), TestContent.Registry), fps);
        host.Engine.AddComponent<TapClock>(host.Engine.CreateObject("Clock", scene: host.Engine.Scenes.OpenNew("S")));
        host.SetScript(InputScript.Parse("1.0 tap\n2.5 tap\n"));
        host.RunUntil(4);
        double[] times = host.Engine.Log.Lines.Select(double.Parse).ToArray();
        Assert.Equal(2, times.Length);
        // The lower bound allows for rounding to three decimals in the log; the upper one allows
        // the tap to arrive up to one capped frame late.
        Assert.InRange(times[0], 1.0 - 1e-3, 1.0 + Engine.MaxFrameSeconds);
        Assert.InRange(times[1], 2.5 - 1e-3, 2.5 + Engine.MaxFrameSeconds);
    }
}
