namespace WhatFate.Tests.Sound;

/// <summary>The meter the mix is measured with reads known sounds as the loudness standard says.</summary>
public sealed class LoudnessMeterTests
{
    private static float[] Sine(double hz, double amplitude, double seconds) =>
        Enumerable.Range(0, (int)(seconds * LoudnessMeter.Rate)).Select(i => (float)(amplitude * Math.Sin(2 * Math.PI * hz * i / LoudnessMeter.Rate))).ToArray();

    [Theory]
    // A full-scale 997 Hz sine reads -3.01 LUFS; 20 dB down, 20 LU down.
    [InlineData(997, 1.0, -3.21, -2.81)]
    [InlineData(997, 0.1, -23.21, -22.81)]
    // The shelf counts high tones 3 to 4 dB more; the high-pass counts a 60 Hz hum 3 dB or so less.
    [InlineData(8000, 0.1, -20.0, -18.5)]
    [InlineData(60, 0.1, -27.5, -25.5)]
    public void A_steady_tone_reads_its_loudness(double hz, double amplitude, double low, double high)
    {
        var meter = new LoudnessMeter();
        meter.Add(Sine(hz, amplitude, 5));
        Assert.InRange(meter.Integrated(), low, high);
        Assert.InRange(meter.ShortTerm(4), low, high);
    }

    [Fact]
    public void Silence_and_quiet_passages_are_gated_out_of_the_integrated_loudness()
    {
        var meter = new LoudnessMeter();
        meter.Add(Sine(997, 0.1, 5));
        meter.Add(new float[5 * LoudnessMeter.Rate]);
        meter.Add(Sine(997, 0.001, 5));
        Assert.InRange(meter.Integrated(), -23.3, -22.7);
        Assert.Equal(double.NegativeInfinity, meter.Momentary(7.5));
        Assert.InRange(meter.Momentary(12), -63.3, -62.7);
        Assert.InRange(meter.Integrated(10.5, 15), -63.3, -62.7);
    }
}
