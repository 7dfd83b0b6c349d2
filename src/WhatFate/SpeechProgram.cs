using System.Diagnostics;
using WhatFate.Platform;

namespace WhatFate;

/// <summary>
/// Reads aloud through the platform's own speech program, one child process per text: on Linux
/// spd-say (speech-dispatcher) when it is there, else espeak-ng; on Windows the system's voices
/// through PowerShell; on macOS say. The command line is fixed (the program, its options and the
/// voice's language); the text goes on standard input, never through a shell, so no text of
/// the game can run anything. A new text ends the process still speaking the last one.
/// </summary>
public sealed class SpeechProgram : ISpeech, IDisposable
{
    private readonly string _program;
    private readonly Func<string, string[]> _arguments;
    private readonly string[]? _cancel;
    private Process? _speaking;

    /// <param name="cancel">Arguments that make the program silence what it still says, for a speech service that speaks on after its client ends.</param>
    private SpeechProgram(string program, Func<string, string[]> arguments, string[]? cancel = null)
    {
        _program = program;
        _arguments = arguments;
        _cancel = cancel;
    }

    /// <summary>The platform's speech program, or null when this computer has none.</summary>
    /// <param name="path">The folders to look in (PATH's); null: this process's PATH.</param>
    public static SpeechProgram? Find(string? path = null)
    {
        string[] folders = (path ?? Environment.GetEnvironmentVariable("PATH") ?? "").Split(System.IO.Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries);
        string? Where(string name) => folders.Where(System.IO.Path.IsPathFullyQualified)
            .Select(f => System.IO.Path.Combine(f, name)).FirstOrDefault(File.Exists);
        if (OperatingSystem.IsWindows())
        {
            string system = System.IO.Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.System), "WindowsPowerShell", "v1.0", "powershell.exe");
            return File.Exists(system) ? ForPowerShell(system) : null;
        }
        if (OperatingSystem.IsMacOS())
        {
            return File.Exists("/usr/bin/say") ? new SpeechProgram("/usr/bin/say", _ => []) : null;
        }
        if (Where("spd-say") is { } spd)
        {
            // -e: the text from standard input; -w: wait, so the process lives as long as the speech.
            // The service speaks on when spd-say ends: -C cancels what it still says.
            return new SpeechProgram(spd, language => ["-e", "-w", "-l", language], cancel: ["-C"]);
        }
        return Where("espeak-ng") is { } espeak ? ForEspeak(espeak) : null;
    }

    /// <summary>espeak-ng at a given place, reading standard input in the language's voice.</summary>
    public static SpeechProgram ForEspeak(string program, params string[] more) =>
        new(program, language => ["--stdin", "-v", language, .. more]);

    private static SpeechProgram ForPowerShell(string program) => new(program, language =>
    [
        "-NoProfile", "-NonInteractive", "-Command",
        "Add-Type -AssemblyName System.Speech; $s = New-Object System.Speech.Synthesis.SpeechSynthesizer; "
        + "try { $s.SelectVoiceByHints('NotSet', 'NotSet', 0, [Globalization.CultureInfo]::GetCultureInfo('" + (language == "fr" ? "fr" : "en") + "')) } catch {}; "
        + "$s.Speak([Console]::In.ReadToEnd())",
    ]);

    public void Say(string text, string language)
    {
        Stop();
        var start = new ProcessStartInfo(_program)
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            CreateNoWindow = true,
        };
        // Only the two languages of the game reach the command line: anything else is English.
        foreach (string argument in _arguments(language is "fr" ? "fr" : "en"))
        {
            start.ArgumentList.Add(argument);
        }
        try
        {
            Process p = Process.Start(start)!;
            // Nothing the program prints is wanted; reading it keeps a chatty program from blocking.
            p.OutputDataReceived += (_, _) => { };
            p.ErrorDataReceived += (_, _) => { };
            p.BeginOutputReadLine();
            p.BeginErrorReadLine();
            p.StandardInput.Write(text);
            p.StandardInput.Close();
            _speaking = p;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or IOException or InvalidOperationException)
        {
            // A program gone since it was found: the game goes on without speech for this line.
            _speaking = null;
        }
    }

    public void Stop()
    {
        if (_speaking is not { } p)
        {
            return;
        }
        _speaking = null;
        try
        {
            if (!p.HasExited)
            {
                p.Kill(entireProcessTree: true);
            }
            if (_cancel is not null)
            {
                var cancel = new ProcessStartInfo(_program) { UseShellExecute = false, CreateNoWindow = true };
                foreach (string argument in _cancel)
                {
                    cancel.ArgumentList.Add(argument);
                }
                Process.Start(cancel)?.Dispose();
            }
        }
        catch (Exception e) when (e is InvalidOperationException or System.ComponentModel.Win32Exception)
        {
            // Ended by itself meanwhile, or the program is gone.
        }
        p.Dispose();
    }

    public void Dispose() => Stop();
}
