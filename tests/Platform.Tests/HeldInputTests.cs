namespace WhatFate.Platform.Tests;

/// <summary>Keys and pad buttons held between their lines of an input file; the stick's steps.</summary>
public sealed class HeldInputTests
{
    [Fact]
    public void A_scripted_key_or_pad_button_is_held_from_its_line_until_its_up_line()
    {
        using var content = new TestContent();
        GameHost host = content.Host(fps: 10);
        host.SetScript(InputScript.Parse("0.1 key Enter\n0.3 pad A\n0.5 keyup Enter\n0.6 padup A\n"));
        var frames = new List<string>();
        host.AfterFrame = h =>
        {
            InputFrame i = h.Engine.Input;
            frames.Add($"{(i.KeyDown(Key.Enter) ? "D" : "")}{(i.KeyHeld(Key.Enter) ? "H" : "")}{(i.KeyUp(Key.Enter) ? "U" : "")}"
                + $"/{(i.PadDown(PadButton.A) ? "D" : "")}{(i.PadHeld(PadButton.A) ? "H" : "")}{(i.PadUp(PadButton.A) ? "U" : "")}");
        };
        host.RunFrames(8);
        Assert.Equal(["DH/", "H/", "H/DH", "H/H", "U/H", "/U", "/", "/"], frames);
    }

    [Theory]
    // (x, y, seconds) pushes in turn, then the steps they give: a push, repeats after 0.5 s and every 0.18 s after,
    // nothing until the stick comes back under 0.3, the main axis deciding the direction.
    [InlineData("0.6,0,0 0.6,0,0.1 0.6,0,0.49 0.6,0,0.5 0.6,0,0.6 0.6,0,0.68", "Right - - Right - Right")]
    [InlineData("0,-0.9,0 0.4,-0.35,0.1 0.2,0.1,0.2 0,0.7,0.3", "Up - - Down")]
    [InlineData("0.45,0,0 0,0.49,0.1 -0.8,0.6,0.2 0.6,-0.8,0.3", "- - Left Up")]
    [InlineData("NaN,0,0 0,Infinity,0.1 0,0,0.2", "- - -")]
    public void The_stick_steps_like_a_dpad(string pushes, string expected)
    {
        var stick = new StickSteps();
        var steps = pushes.Split(' ').Select(p => p.Split(',').Select(v => double.Parse(v, System.Globalization.CultureInfo.InvariantCulture)).ToArray())
            .Select(v => stick.Update((float)v[0], (float)v[1], v[2]) is PadButton b ? b.ToString() : "-");
        Assert.Equal(expected, string.Join(' ', steps));
    }
}
