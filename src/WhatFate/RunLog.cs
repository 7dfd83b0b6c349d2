using System.Text;
using WhatFate.Platform.Files;

namespace WhatFate;

/// <summary>
/// Where a windowed run's messages go. Every line (the game's debug log, warnings, errors) is
/// written to <see cref="FileName"/> in the user's state folder, which each run replaces: the
/// lines go to a temporary file beside it as they come (flushed line by line, so nothing is lost
/// if the game is killed) and it takes the log's place when the run ends. The terminal gets only
/// what a player needs: warnings (no sound device, a picture that cannot be drawn) and errors;
/// the debug log too with WHATFATE_DEBUG=1. A log file that cannot be written costs the run
/// nothing but one warning. Safe to call from any thread.
/// </summary>
public sealed class RunLog : IDisposable
{
    public const string FileName = "whatfate.log";

    /// <summary>The file stops growing past this size (a very long session); one line says so.</summary>
    public const long CapBytes = 4L << 20;

    private readonly object _gate = new();
    private readonly TextWriter _terminal;
    private readonly string? _target;
    private string? _part;
    private FileStream? _file;
    private long _written;

    /// <param name="stateDir">The state folder (created when missing), or null for no log file.</param>
    /// <param name="debug">Also print the debug log on the terminal.</param>
    public RunLog(string? stateDir, TextWriter terminal, bool debug)
    {
        _terminal = terminal;
        Debug = debug;
        if (stateDir is null)
        {
            return;
        }
        _target = System.IO.Path.Combine(stateDir, FileName);
        try
        {
            Directory.CreateDirectory(stateDir);
            // A run that was killed leaves its temporary file behind: clear those of earlier days.
            AtomicFile.CleanLeftovers(stateDir, TimeSpan.FromDays(1));
            _part = AtomicFile.TempName(_target);
            _file = new FileStream(_part, FileMode.CreateNew, FileAccess.Write, FileShare.Read);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            _file = null;
            _part = null;
            terminal.WriteLine($"whatfate: cannot write the log {_target} ({e.Message.TrimEnd('.')}); going on without it");
        }
    }

    /// <summary>The log file of this run (in place once the run ends), or null when there is none.</summary>
    public string? Path => _file is null ? null : _target;

    /// <summary>The debug log is also printed on the terminal.</summary>
    public bool Debug { get; }

    /// <summary>Where the log of the game goes by default: the user's state folder.</summary>
    public static string DefaultStateDir() => UserFolders.ForThisUser().State;

    /// <summary>A line of the game's debug log: to the file, and to the terminal with <see cref="Debug"/>.</summary>
    public void Line(string line)
    {
        lock (_gate)
        {
            ToFile(line);
            if (Debug)
            {
                _terminal.WriteLine(line);
            }
        }
    }

    /// <summary>A line the player should see (a warning or an error): to the terminal and the file.</summary>
    public void Tell(string line)
    {
        lock (_gate)
        {
            ToFile(line);
            _terminal.WriteLine(line);
            _terminal.Flush();
        }
    }

    private void ToFile(string line)
    {
        if (_file is null || _written >= CapBytes)
        {
            return;
        }
        try
        {
            byte[] bytes = Encoding.UTF8.GetBytes(line + "\n");
            _written += bytes.Length;
            if (_written >= CapBytes)
            {
                bytes = Encoding.UTF8.GetBytes($"(the log stops here: it reached {CapBytes >> 20} MiB)\n");
            }
            _file.Write(bytes);
            _file.Flush();
        }
        catch (IOException e)
        {
            // A full disk: stop writing, say so once, play on.
            _written = CapBytes;
            _terminal.WriteLine($"whatfate: the log {_target} stopped ({e.Message.TrimEnd('.')})");
        }
    }

    /// <summary>Puts this run's log in place of the last one.</summary>
    public void Dispose()
    {
        lock (_gate)
        {
            if (_file is null)
            {
                return;
            }
            try
            {
                _file.Dispose();
            }
            catch (IOException)
            {
                // What reached the disk is kept below.
            }
            _file = null;
            if (AtomicFile.TryCommit(_part!, _target!, minimumBytes: 0) is { } problem)
            {
                _terminal.WriteLine($"whatfate: {problem}");
            }
        }
    }
}
