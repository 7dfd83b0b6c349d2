using System.Text;

namespace WhatFate;

/// <summary>
/// Standard output that cannot end the program: a write or flush that fails (a full disk, a
/// closed pipe) is remembered, later output is dropped, and the program says so in one line
/// on the error stream at the end instead of dying with a stack trace.
/// </summary>
public sealed class GuardedOutput(TextWriter inner) : TextWriter
{
    public override Encoding Encoding => inner.Encoding;

    /// <summary>Why output was lost, or null while all of it got through.</summary>
    public string? Failure { get; private set; }

    public override void Write(char value) => Guard(() => inner.Write(value));
    public override void Write(string? value) => Guard(() => inner.Write(value));
    public override void Write(char[] buffer, int index, int count) => Guard(() => inner.Write(buffer, index, count));
    public override void WriteLine(string? value) => Guard(() => inner.WriteLine(value));
    public override void WriteLine() => Guard(inner.WriteLine);
    public override void Flush() => Guard(inner.Flush);

    private void Guard(Action write)
    {
        if (Failure is not null)
        {
            return;
        }
        try
        {
            write();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A closed stream (">&-") comes as "access denied" around the system's "bad file descriptor".
            Failure = e.InnerException?.Message ?? e.Message;
        }
    }

    /// <summary>Flushes what is left; the exit code to return, which is <see cref="Cli.ExitNotWritten"/> when output was lost.</summary>
    public int Finish(int code, TextWriter error)
    {
        Flush();
        if (Failure is null)
        {
            return code;
        }
        try
        {
            error.WriteLine($"whatfate: the output could not be written: {Failure}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Nowhere left to say it; the exit code does.
        }
        return Cli.ExitNotWritten;
    }
}
