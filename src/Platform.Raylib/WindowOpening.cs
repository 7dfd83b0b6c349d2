using System.Collections;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using Rl = Raylib_cs.Raylib;

namespace WhatFate.Platform.Raylib;

/// <summary>
/// Opens Raylib's window without its crash. When its window layer cannot start (the display
/// refuses the connection, no OpenGL context can be made) Raylib writes a warning and carries on
/// into a call through a null pointer. So the game listens to Raylib's log while the window
/// opens. A display that refused the connection is tried again on Linux by starting the program
/// afresh, a few times, after a short pause: an X server may refuse new connections for a moment
/// while it closes another OpenGL program's. Otherwise the player is told why and the game ends
/// with exit code 2, as when there is no display at all. Main thread only.
/// </summary>
public static unsafe partial class WindowOpening
{
    /// <summary>Which start this is, when the program was started afresh for its window (2, 3, …).</summary>
    public const string AttemptVariable = "WHATFATE_WINDOW_ATTEMPT";

    /// <summary>Starts in all, the first one included.</summary>
    public const int Attempts = 4;

    private static bool _opening;

    /// <summary>
    /// Told why, just before this start ends for its window (starting afresh, or giving up), so
    /// the run's log can be put in place first.
    /// </summary>
    public static Action<string>? BeforeEnd { get; set; }

    /// <summary>
    /// Before the game starts its own threads. The game reads no typed text (it is played with
    /// taps, keys and buttons), yet libX11 would parse the locale's compose table, a file of
    /// some 6,000 lines read a character at a time, while the window opens: that is a sixth of
    /// the window's opening. XCOMPOSEFILE names an empty table for this process instead.
    /// Keys are read as before. Set in the C library's environment, where libX11 looks; the
    /// only programs the game starts (fc-match) read no keys.
    /// </summary>
    public static void SkipComposeTable()
    {
        if (OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD())
        {
            _ = setenv("XCOMPOSEFILE", "/dev/null", 1);
        }
    }

    /// <summary>Raylib's InitWindow, which returns only with a window.</summary>
    public static void Open(int width, int height, string title)
    {
        _opening = true;
        Rl.SetTraceLogLevel(TraceLogLevel.Warning);
        Rl.SetTraceLogCallback(&OnLog);
        try
        {
            Rl.InitWindow(width, height, title);
        }
        finally
        {
            Rl.SetTraceLogCallback(null);
            Rl.SetTraceLogLevel(BackendLog.Level);
            _opening = false;
            BeforeEnd = null;
        }
    }

    /// <summary>What a failure of the window layer means for the player, or null for another line of the log.</summary>
    public static string? Failure(string message, string? display) => message switch
    {
        _ when message.StartsWith("GLFW: Failed to initialize GLFW", StringComparison.Ordinal) =>
            $"cannot open a window: the display {display} refused the connection",
        _ when message.StartsWith("GLFW: Failed to initialize Window", StringComparison.Ordinal)
            || message.StartsWith("GLAD: Cannot load OpenGL extensions", StringComparison.Ordinal) =>
            "cannot open a window: no OpenGL 3.3 context can be made here (install or update the graphics driver)",
        _ => null,
    };

    /// <summary>The attempt this start is (1 for a first start).</summary>
    public static int Attempt() =>
        int.TryParse(Environment.GetEnvironmentVariable(AttemptVariable), out int n) && n is > 1 and <= Attempts ? n : 1;

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnLog(int level, sbyte* text, sbyte* args)
    {
        string message = Format(text, args);
        string? failure = _opening ? Failure(message, Environment.GetEnvironmentVariable("DISPLAY")) : null;
        if (failure is null)
        {
            if (BackendLog.Level != TraceLogLevel.None && level >= (int)BackendLog.Level)
            {
                Console.Out.WriteLine(message);
            }
            return;
        }
        // Raylib goes on into a crash once this returns: this start ends here.
        bool refused = message.StartsWith("GLFW: Failed to initialize GLFW", StringComparison.Ordinal);
        int attempt = Attempt();
        if (refused && OperatingSystem.IsLinux() && attempt < Attempts)
        {
            BeforeEnd?.Invoke($"{failure}: starting again ({attempt + 1} of {Attempts})");
            BeforeEnd = null;
            Thread.Sleep(200 * attempt);
            StartAfresh(attempt + 1);
        }
        BeforeEnd?.Invoke(failure);
        Console.Out.Flush();
        Console.Error.WriteLine($"whatfate: {failure}");
        Console.Error.Flush();
        Environment.Exit(2);
    }

    /// <summary>Replaces this process with a new start of the same program and arguments; returns only if that failed.</summary>
    private static void StartAfresh(int attempt)
    {
        byte[] line;
        try
        {
            line = File.ReadAllBytes("/proc/self/cmdline");
        }
        catch (IOException)
        {
            return;
        }
        var env = new List<string>();
        foreach (DictionaryEntry e in Environment.GetEnvironmentVariables())
        {
            if ((string)e.Key != AttemptVariable)
            {
                env.Add($"{e.Key}={e.Value}");
            }
        }
        env.Add($"{AttemptVariable}={attempt}");
        Console.Out.Flush();
        Console.Error.Flush();
        string[] argv = System.Text.Encoding.UTF8.GetString(line).TrimEnd('\0').Split('\0');
        nint[] args = Strings(argv), envp = Strings([.. env]);
        fixed (nint* a = args, v = envp)
        {
            execve("/proc/self/exe", a, v);
        }
    }

    /// <summary>Null-ended arrays of C strings, left allocated: the process is replaced, or ends, next.</summary>
    private static nint[] Strings(string[] items)
    {
        var result = new nint[items.Length + 1];
        for (int i = 0; i < items.Length; i++)
        {
            result[i] = Marshal.StringToCoTaskMemUTF8(items[i]);
        }
        return result;
    }

    /// <summary>A line of Raylib's log with its arguments filled in (where the C library can do it).</summary>
    private static string Format(sbyte* text, sbyte* args)
    {
        if (!OperatingSystem.IsWindows())
        {
            byte* buffer = stackalloc byte[512];
            if (vsnprintf(buffer, 512, text, args) >= 0)
            {
                return Marshal.PtrToStringUTF8((nint)buffer) ?? "";
            }
        }
        return Marshal.PtrToStringUTF8((nint)text) ?? "";
    }

    [LibraryImport("libc", EntryPoint = "vsnprintf")]
    private static partial int vsnprintf(byte* buffer, nuint size, sbyte* format, sbyte* args);

    [LibraryImport("libc", EntryPoint = "setenv", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int setenv(string name, string value, int overwrite);

    [LibraryImport("libc", EntryPoint = "execve", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int execve(string path, nint* argv, nint* envp);
}
