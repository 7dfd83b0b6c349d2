using WhatFate.Platform;

namespace WhatFate.Game.Tests;

/// <summary>Finds when something first happens in a headless run at 60 frames a second.</summary>
internal static class Timing
{
    public const float Frame = 1f / 60;

    /// <summary>Runs frames until the condition holds (checked after each frame) and returns that time.</summary>
    public static double When(GameHost host, Func<bool> condition, double giveUpAt = 60)
    {
        while (!condition())
        {
            Assert.True(host.Engine.Time < giveUpAt, $"still waiting at {host.Engine.Time:0.000} s");
            host.Frame();
        }
        return host.Engine.Time;
    }

    /// <summary>Runs until the condition holds and checks that it happened within a frame of the expected time.</summary>
    public static void At(GameHost host, double expectedSeconds, Func<bool> condition, string what)
    {
        double t = When(host, condition, expectedSeconds + 1);
        Assert.True(Math.Abs(t - expectedSeconds) <= Frame * 1.5, $"{what} at {t:0.000} s, expected {expectedSeconds:0.000} s");
    }
}
