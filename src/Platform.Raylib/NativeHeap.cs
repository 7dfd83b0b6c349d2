using System.Runtime.InteropServices;

namespace WhatFate.Platform.Raylib;

/// <summary>
/// Hands freed native memory back to the system (glibc's malloc_trim). The software renderer
/// keeps textures in ordinary heap memory; without this, the pictures freed at a scene change
/// stay counted in the game's resident memory, and each new place's pictures land beside them.
/// Does nothing where there is no such call.
/// </summary>
internal static class NativeHeap
{
    private static bool _missing = !OperatingSystem.IsLinux();

    public static void GiveBack()
    {
        if (_missing)
        {
            return;
        }
        try
        {
            malloc_trim(0);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            _missing = true; // not glibc (musl, for one)
        }
    }

#pragma warning disable SYSLIB1054 // one plain call with no marshalling
    [DllImport("libc", SetLastError = false)]
    private static extern int malloc_trim(nuint pad);
#pragma warning restore SYSLIB1054
}
