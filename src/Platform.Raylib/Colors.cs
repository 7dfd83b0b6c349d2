using RlColor = Raylib_cs.Color;

namespace WhatFate.Platform.Raylib;

/// <summary>Engine colours (0 to 1) as Raylib's bytes.</summary>
public static class Colors
{
    public static RlColor Straight(Color c) => new(Byte(c.R), Byte(c.G), Byte(c.B), Byte(c.A));

    /// <summary>The colour premultiplied by its alpha, for pictures blended as premultiplied.</summary>
    public static RlColor Premultiplied(Color c) => new(Byte(c.R * c.A), Byte(c.G * c.A), Byte(c.B * c.A), Byte(c.A));

    private static byte Byte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}
