using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace WhatFate.Platform.Raylib;

/// <summary>
/// Compiles the drawing code on a worker thread while the window opens, so the first frame
/// does not wait for the JIT. Purely a start-up speed-up: nothing depends on it having run.
/// </summary>
public static class JitWarmup
{
    public static void Run()
    {
        Prepare(typeof(GameWindow));
        Prepare(typeof(DrawListRenderer));
        Prepare(typeof(TextDrawer));
        Prepare(typeof(WindowInput));
        Prepare(typeof(TouchTracker));
        Prepare(typeof(Letterbox));
        Prepare(typeof(Colors));
        Prepare(typeof(PictureCache));
    }

    private const DynamicallyAccessedMemberTypes AllMethods =
        DynamicallyAccessedMemberTypes.PublicMethods | DynamicallyAccessedMemberTypes.NonPublicMethods;

    private static void Prepare([DynamicallyAccessedMembers(AllMethods)] Type t)
    {
        if (!RuntimeFeature.IsDynamicCodeCompiled)
        {
            // Compiled ahead of time: nothing is left to the JIT.
            return;
        }
        const BindingFlags all = BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public
            | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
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
