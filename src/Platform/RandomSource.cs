namespace WhatFate.Platform;

/// <summary>Uniform random numbers for the game, from a seedable source.</summary>
public interface IRandomSource
{
    /// <summary>A uniform float in the closed range [min, max]; both bounds can come out.</summary>
    float Range(float min, float max);
}

public sealed class SeededRandom : IRandomSource
{
    // 2^24 steps plus one: every representable step of the range, both ends included.
    private const int Steps = 1 << 24;
    private readonly Random _random;

    public SeededRandom(int seed) => _random = new Random(seed);

    public float Range(float min, float max)
    {
        float t = _random.Next(Steps + 1) / (float)Steps;
        return min + (max - min) * t;
    }
}
