using System.Runtime.InteropServices;

namespace WhatFate.Platform.Raylib;

/// <summary>
/// The language of the system's user interface as a culture name ("fr-FR"), where no environment
/// variable tells it: on Windows, the user's display language. The game runs with invariant
/// globalization, so the runtime's own culture is always the invariant one and cannot tell it.
/// </summary>
public static unsafe partial class SystemLanguage
{
    /// <summary>The user interface's culture name, or null when the system does not say.</summary>
    public static string? UserInterface()
    {
        if (!OperatingSystem.IsWindows())
        {
            return null;
        }
        try
        {
            char* name = stackalloc char[LocaleNameMaxLength];
            int length = LCIDToLocaleName(GetUserDefaultUILanguage(), name, LocaleNameMaxLength, 0);
            return length > 1 ? new string(name, 0, length - 1) : null;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    private const int LocaleNameMaxLength = 85;

    [LibraryImport("kernel32.dll")]
    private static partial ushort GetUserDefaultUILanguage();

    [LibraryImport("kernel32.dll")]
    private static partial int LCIDToLocaleName(uint locale, char* name, int nameLength, uint flags);
}
