using System.Runtime.InteropServices;

namespace WhatFate.Platform.Raylib;

/// <summary>
/// On Windows, a program started from Explorer gets a console window of its own beside the game.
/// A player's window run hides that console when no other program shares it (started from a
/// terminal, the terminal's shell shares it, and it stays). What the game writes still goes
/// there, and to the log. Elsewhere, or when Windows does not say, nothing changes.
/// </summary>
public static unsafe partial class OwnConsole
{
    /// <summary>Hides the console when this process is the only one attached to it; whether it did.</summary>
    public static bool HideIfAlone()
    {
        if (!OperatingSystem.IsWindows())
        {
            return false;
        }
        try
        {
            uint* processes = stackalloc uint[2];
            nint console = GetConsoleWindow();
            return console != 0 && GetConsoleProcessList(processes, 2) == 1 && ShowWindow(console, Hide) != 0;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }

    private const int Hide = 0;

    [LibraryImport("kernel32.dll")]
    private static partial nint GetConsoleWindow();

    [LibraryImport("kernel32.dll")]
    private static partial uint GetConsoleProcessList(uint* processes, uint count);

    [LibraryImport("user32.dll")]
    private static partial int ShowWindow(nint window, int command);
}
