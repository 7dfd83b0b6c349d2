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
