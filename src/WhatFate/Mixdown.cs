using WhatFate.Platform;
using WhatFate.Platform.Files;
using WhatFate.Platform.Raylib;

namespace WhatFate;

/// <summary>
/// The headless run's sound, as the window's device would play it: the game's mixer following
/// the run's game time, written as a 48 kHz mono 16-bit .wav file. The file appears under its
/// name only when the run has ended and everything is written; until then it is a ".part"
/// file beside it.
/// </summary>
public sealed class Mixdown : IDisposable
{
    private readonly string _path;
    private readonly string _part;
    private readonly FileStream _file;
    private long _samples;
    private bool _done;
    private bool _failed;

    private Mixdown(string path, Action<string> log)
    {
        _path = Path.GetFullPath(path);
        if (Directory.Exists(_path))
        {
            throw new IOException("it is a folder");
        }
        if (SafeFile.IsSpecial(_path))
        {
            // A device, a FIFO or a socket is never opened nor renamed over.
            throw new IOException("it is not a regular file");
        }
        _part = AtomicFile.TempName(_path);
        _file = new FileStream(_part, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1 << 16);
        WaveFile.WriteHeader(_file, 0, Synthesizer.SampleRate);
        Mixer = new AudioMixer(new ClipBank(log, OggDecoder.Decode) { Wait = true });
        Mixer.Output = Write;
    }

    public AudioMixer Mixer { get; }

    /// <summary>Opens the file (a usage error when it cannot be written) and follows the host's time from its first frame.</summary>
    public static Mixdown Open(string path, Action<string> log)
    {
        try
        {
            return new Mixdown(path, log);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new UsageException($"cannot write the sound file '{path}': {e.Message}", hint: false);
        }
    }

    /// <summary>Mixes along with the host: each change at its game time, and up to the end of every frame.</summary>
    public void Follow(GameHost host)
    {
        Engine engine = host.Engine;
        Mixer.Clock = () => engine.Time;
        Action<GameHost>? after = host.AfterFrame;
        host.AfterFrame = h =>
        {
            after?.Invoke(h);
            Mixer.RenderUntil(engine.Time);
        };
    }

    // A write that fails (a full disk) is found again at the end, when the length is checked.
    private void Write(ReadOnlySpan<float> samples)
    {
        if (_failed)
        {
            return;
        }
        try
        {
            WaveFile.WriteSamples(_file, samples);
        }
        catch (Exception e) when (IsFull(e))
        {
            _failed = true;
            return;
        }
        _samples += samples.Length;
    }

    /// <summary>Mixes up to the end time, completes the header and puts the file in place; null when done, else why not.</summary>
    public string? Finish(double endSeconds)
    {
        _done = true;
        try
        {
            Mixer.RenderUntil(endSeconds);
            _file.Position = 0;
            WaveFile.WriteHeader(_file, _samples, Synthesizer.SampleRate);
            _file.Flush(flushToDisk: true);
            _file.Dispose();
        }
        catch (Exception e) when (IsFull(e))
        {
            Discard();
            return $"the sound file was not written: cannot write {_path}: {e.Message}";
        }
        string? error = AtomicFile.TryCommit(_part, _path, WaveFile.HeaderBytes + 2 * _samples);
        return error is null ? null : $"the sound file was not written: {error}";
    }

    /// <summary>A run that did not finish leaves no file behind.</summary>
    public void Dispose()
    {
        if (!_done)
        {
            Discard();
        }
    }

    /// <summary>A write that failed for want of room: a full disk, or a file larger than the system allows (which .NET reports as an argument out of range).</summary>
    private static bool IsFull(Exception e) => e is IOException or ArgumentOutOfRangeException or UnauthorizedAccessException;

    /// <summary>Closes and removes the temporary file; closing flushes what is buffered, which fails again on a full disk.</summary>
    private void Discard()
    {
        try
        {
            _file.Dispose();
        }
        catch (Exception e) when (IsFull(e))
        {
            // The data is lost anyway: the file goes.
        }
        try
        {
            File.Delete(_part);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Left for the next start's cleaning.
        }
    }
}
