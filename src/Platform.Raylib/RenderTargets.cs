using Raylib_cs;
using Rl = Raylib_cs.Raylib;

namespace WhatFate.Platform.Raylib;

/// <summary>
/// Render textures with a colour buffer only. The game draws in two dimensions with no depth
/// test, so the depth buffer Raylib's own loader attaches to each would only be cleared every
/// frame and hold a window's worth of memory (a software renderer keeps it in ordinary RAM).
/// Window thread only; null when the driver cannot make one.
/// </summary>
public static class RenderTargets
{
    public static unsafe RenderTexture2D? Load(int width, int height)
    {
        uint fbo = Rlgl.LoadFramebuffer();
        if (fbo == 0)
        {
            return null;
        }
        Rlgl.EnableFramebuffer(fbo);
        uint texture = Rlgl.LoadTexture(null, width, height, PixelFormat.UncompressedR8G8B8A8, 1);
        Rlgl.FramebufferAttach(fbo, texture, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        bool complete = texture != 0 && Rlgl.FramebufferComplete(fbo);
        Rlgl.DisableFramebuffer();
        var target = new RenderTexture2D
        {
            Id = fbo,
            Texture = new Texture2D { Id = texture, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 },
        };
        if (!complete)
        {
            Rl.UnloadRenderTexture(target);
            return null;
        }
        return target;
    }
}

/// <summary>
/// A render texture that holds one part of the window: its pixel (0, 0) is the window's
/// (<see cref="X"/>, <see cref="Y"/>), and it is drawn into with window coordinates. A layer or a
/// kept copy then costs memory for the part of the screen it serves, not the whole window.
/// </summary>
public readonly record struct RenderPart(RenderTexture2D Target, int X, int Y)
{
    public bool IsValid => Target.Id != 0;

    public int Width => Target.Texture.Width;

    public int Height => Target.Texture.Height;

    public PixelRect Area => new(X, Y, Width, Height);

    /// <summary>Whether every pixel of <paramref name="r"/> is in the part (an empty one always is).</summary>
    public bool Holds(PixelRect r) =>
        r.IsEmpty || (IsValid && r.X >= X && r.Y >= Y && r.X + r.Width <= X + Width && r.Y + r.Height <= Y + Height);

    /// <summary>Draws into the part from here on, at window coordinates (window thread; the batch so far is drawn first).</summary>
    public void Begin()
    {
        Rl.BeginTextureMode(Target);
        if (X != 0 || Y != 0)
        {
            Rlgl.MatrixMode(MatrixMode.Projection);
            Rlgl.LoadIdentity();
            Rlgl.Ortho(X, X + Width, Y + Height, Y, 0, 1);
            Rlgl.MatrixMode(MatrixMode.ModelView);
        }
    }

    /// <summary>
    /// The part placed at <paramref name="area"/>'s corner, made again when its texture cannot hold
    /// the area or would hold more than twice its pixels; sizes go up in steps of
    /// <see cref="Step"/> pixels so that a slowly growing area does not make a texture a frame.
    /// False when no texture can be made (the part is then invalid).
    /// </summary>
    public static bool Ensure(ref RenderPart part, PixelRect area)
    {
        if (part.Suits(area.Width, area.Height))
        {
            part = part with { X = area.X, Y = area.Y };
            return true;
        }
        part.Release();
        part = RenderTargets.Load(RoundUp(area.Width), RoundUp(area.Height)) is { } made ? new RenderPart(made, area.X, area.Y) : default;
        return part.IsValid;
    }

    /// <summary>Whether the texture holds an area of that size without being made again (see <see cref="Ensure"/>).</summary>
    public bool Suits(int width, int height) =>
        IsValid && Width >= width && Height >= height && (long)Width * Height <= 2L * RoundUp(width) * RoundUp(height);

    public const int Step = 32;

    private static int RoundUp(int n) => Math.Max(Step, (n + Step - 1) / Step * Step);

    public void Release()
    {
        if (Target.Id != 0)
        {
            Rl.UnloadRenderTexture(Target);
        }
    }
}
