using System.Runtime.InteropServices;

namespace WhatFate.Platform.Raylib;

/// <summary>
/// Hands freed native memory back to the system (glibc's malloc_trim). The software renderer
/// keeps textures in ordinary heap memory; without this, the pictures freed at a scene change
/// stay counted in the game's resident memory, and each new place's pictures land beside them.
/// Does nothing where there is no such call.
/// </summary>
public static class NativeHeap
{
    private static bool _missing = !OperatingSystem.IsLinux();

    // mallopt's parameters (malloc.h).
    private const int TrimThreshold = -1, MmapThreshold = -3, ArenaMax = -8;

    /// <summary>
    /// Sets the allocator up for a window: the software renderer's threads would each get an arena
    /// of their own, and big blocks (a picture, a frame) freed back into one stay counted, so the
    /// game's memory creeps up by a picture at a time. Two arenas, blocks of 128 KiB and more
    /// mapped on their own (returned whole when freed), and a heap top trimmed past 128 KiB.
    /// Call before the window opens.
    /// </summary>
    public static void Tune()
    {
        if (_missing)
        {
            return;
        }
        try
        {
            mallopt(ArenaMax, 2);
            mallopt(MmapThreshold, 128 << 10);
            mallopt(TrimThreshold, 128 << 10);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            _missing = true;
        }
    }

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

    [DllImport("libc", SetLastError = false)]
    private static extern int mallopt(int param, int value);
#pragma warning restore SYSLIB1054
}
