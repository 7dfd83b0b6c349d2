using System.Text;
using WhatFate.Platform.Files;

namespace WhatFate;

/// <summary>
/// What autoplay taps and presses, kept in memory and written as an input file when the run
/// ends (also when it is interrupted): written atomically, so a file already at that path is
/// replaced only by a complete recording and never emptied first.
/// </summary>
public sealed class RecordFile(string path)
{
    private readonly StringBuilder _lines = new("# Taps and presses of an autoplayed run; replay with --input.\n");

    public string Path { get; } = path;

    public void Add(string line)
    {
        lock (_lines)
        {
            _lines.Append(line).Append('\n');
        }
    }

    /// <summary>Writes the recording; null when done, else the one line that says why not.</summary>
    public string? Commit()
    {
        byte[] bytes;
        lock (_lines)
        {
            bytes = Encoding.UTF8.GetBytes(_lines.ToString());
        }
        string? error = AtomicFile.TryWrite(Path, bytes);
        return error is null ? null : $"the record file was not written: {error}";
    }

    /// <summary>Refuses at once a path that can never be written, before a long run records into nothing.</summary>
    public static RecordFile Open(string path)
    {
        if (Directory.Exists(path))
        {
            throw new UsageException($"cannot write the record file '{path}': it is a folder", hint: false);
        }
        string? dir = System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path));
        if (dir is not null && !Directory.Exists(dir))
        {
            throw new UsageException($"cannot write the record file '{path}': its folder does not exist", hint: false);
        }
        return new RecordFile(path);
    }
}
