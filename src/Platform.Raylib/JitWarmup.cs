using System.Reflection;
using System.Runtime.CompilerServices;

namespace WhatFate.Platform.Raylib;

/// <summary>
/// Compiles the drawing code on a worker thread while the window opens, so the first frame
/// does not wait for the JIT. Purely a start-up speed-up: nothing depends on it having run.
/// </summary>
public static class JitWarmup
{
    private static readonly Type[] Types =
    [
        typeof(GameWindow), typeof(DrawListRenderer), typeof(TextDrawer), typeof(WindowInput),
        typeof(TouchTracker), typeof(Letterbox), typeof(Colors), typeof(PictureCache),
    ];

    public static void Run()
    {
        const BindingFlags all = BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public
            | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        foreach (Type t in Types)
        {
            foreach (MethodInfo m in t.GetMethods(all))
            {
                if (m.IsAbstract || m.ContainsGenericParameters)
                {
                    continue;
                }
                try
                {
                    RuntimeHelpers.PrepareMethod(m.MethodHandle);
                }
                catch (Exception e) when (e is ArgumentException or BadImageFormatException or InvalidOperationException)
                {
                    // Left to the JIT at its first call.
                }
            }
        }
    }
}
