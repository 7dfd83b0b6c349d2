using System.Collections.Concurrent;
using WhatFate.Game;
using WhatFate.Platform;

namespace WhatFate;

/// <summary>
/// What an author reaches for in the window: F3 shows the author's overlay (the scene
/// <see cref="OverlayScene"/>, loaded beside the story the first time and kept), and with
/// <c>--watch</c> a change to a scene file, the route or a picture under the content folder is
/// taken in while the game runs. A changed scene or route is checked first: with faults it is
/// not taken in, its faults are printed and shown in the overlay's banner until the file is
/// fixed; without, the open scene reloads in place (the kept overlay stays), and the route is
/// followed from the next journey, save and title on. A changed picture is rasterised again.
/// Changes are taken in a quarter of a second after the last one (editors write in several
/// steps), between two frames, on the window's thread.
/// </summary>
public sealed partial class AuthorTools : IDisposable
{
    public const string OverlayScene = "AuthorOverlay";

    /// <summary>Quiet time after the last change before it is taken in, in seconds.</summary>
    public const double SettleSeconds = 0.25;

    /// <summary>Text units a line of the fault banner holds (its 36 px letters across its width).</summary>
    private const int BannerLineLimit = 48;

    private readonly GameHost _host;
    private readonly ContentLibrary _content;
    private readonly Action<string> _tell;
    private readonly Action<string>? _refreshPicture;
    private readonly ConcurrentQueue<string> _changes = new();
    private readonly HashSet<string> _scenes = new(StringComparer.Ordinal);
    private readonly HashSet<string> _pictures = new(StringComparer.Ordinal);
    private bool _route;
    private FileSystemWatcher? _watcher;
    private double _lastChangeAt = double.NegativeInfinity;
    private string? _faults;
    private SceneLoad? _overlayLoad;
    private readonly List<Action<AuthorOverlay>> _waiting = new();

    public AuthorTools(GameHost host, ContentLibrary content, Action<string> tell, Action<string>? refreshPicture = null)
    {
        _host = host;
        _content = content;
        _tell = tell;
        _refreshPicture = refreshPicture;
    }

    /// <summary>The faults shown in the banner now, or null.</summary>
    public string? Faults => _faults;

    /// <summary>Starts watching the content folder's scenes and pictures.</summary>
    public void Watch()
    {
        _watcher = new FileSystemWatcher(_content.Root)
        {
            IncludeSubdirectories = true,
            NotifyFilter = NotifyFilters.LastWrite | NotifyFilters.FileName | NotifyFilters.Size,
        };
        _watcher.Changed += (_, e) => _changes.Enqueue(e.FullPath);
        _watcher.Created += (_, e) => _changes.Enqueue(e.FullPath);
        _watcher.Renamed += (_, e) => _changes.Enqueue(e.FullPath);
        _watcher.EnableRaisingEvents = true;
        _tell($"watching {_content.DisplayPath(_content.Root)} for changes to scenes, templates and pictures");
    }

    /// <summary>A file under the content folder changed (the watcher's events come here; so can a test's).</summary>
    public void Changed(string path) => _changes.Enqueue(path);

    /// <summary>
    /// Before each frame of the window: F3 of this frame's input toggles the overlay, and
    /// changes that have settled by <paramref name="nowSeconds"/> (any steady clock) are taken in.
    /// </summary>
    public void BeforeFrame(double nowSeconds)
    {
        RunWaiting();
        if (_host.Engine.Input.KeyDown(Key.F3))
        {
            WithOverlay(overlay => overlay.Toggle());
        }
        while (_changes.TryDequeue(out string? path))
        {
            if (Sort(path))
            {
                _lastChangeAt = nowSeconds;
            }
        }
        if ((_scenes.Count > 0 || _pictures.Count > 0 || _route) && nowSeconds - _lastChangeAt >= SettleSeconds)
        {
            TakeIn();
        }
    }

    private bool Sort(string path)
    {
        string full = Path.GetFullPath(path);
        string name = Path.GetFileNameWithoutExtension(full);
        string? dir = Path.GetDirectoryName(full);
        string ext = Path.GetExtension(full).ToLowerInvariant();
        if (dir == Path.GetFullPath(_content.ScenesDir) && ext == ".json" && ContentLibrary.IsPlainName(name))
        {
            _scenes.Add(name);
            return true;
        }
        if (full == Path.GetFullPath(Path.Combine(_content.Root, Route.FileName)))
        {
            _route = true;
            return true;
        }
        if (dir == Path.GetFullPath(_content.TemplatesDir) && ext == ".json" && ContentLibrary.IsPlainName(name))
        {
            // A template is part of every scene that uses it, directly or through other templates.
            _scenes.UnionWith(ScenesUsing(name));
            return true;
        }
        if (dir == Path.GetFullPath(_content.ArtDir) && ext is ".svg" or ".png")
        {
            _pictures.Add(name);
            return true;
        }
        return false; // temporary files of editors and everything else
    }

    /// <summary>The scenes whose files use the template, or use a template that uses it (by the "use" names they write).</summary>
    private IEnumerable<string> ScenesUsing(string template)
    {
        var names = new HashSet<string>(StringComparer.Ordinal) { template };
        for (bool grew = true; grew;)
        {
            grew = false;
            foreach (string t in _content.TemplateNames().Where(t => !names.Contains(t)))
            {
                if (Uses(Path.Combine(_content.TemplatesDir, t + ".json"), names))
                {
                    names.Add(t);
                    grew = true;
                }
            }
        }
        return _content.SceneNames().Where(s => Uses(Path.Combine(_content.ScenesDir, s + ".json"), names)).ToList();
    }

    private static bool Uses(string file, HashSet<string> templates)
    {
        string? text = ContentLibrary.ReadText(file, ContentLibrary.SceneFileCapBytes, out _);
        return text is not null && UseName().Matches(text).Any(m => templates.Contains(m.Groups[1].Value));
    }

    [System.Text.RegularExpressions.GeneratedRegex("\"use\"\\s*:\\s*\"([A-Za-z0-9_-]+)\"")]
    private static partial System.Text.RegularExpressions.Regex UseName();

    private void TakeIn()
    {
        foreach (string picture in _pictures)
        {
            _refreshPicture?.Invoke(picture);
            _tell($"picture {picture} changed: drawn again");
        }
        _pictures.Clear();
        if (_scenes.Count == 0 && !_route)
        {
            return;
        }
        bool route = _route;
        _route = false;
        // The route is checked against the scenes as they are now.
        var faults = route ? RouteCheck.Run(_content).ToList() : new List<SceneFault>();
        foreach (string scene in _scenes.Order(StringComparer.Ordinal))
        {
            faults.AddRange(ContentChecker.CheckScene(_content, scene));
        }
        var changed = new HashSet<string>(_scenes, StringComparer.Ordinal);
        _scenes.Clear();
        if (faults.Count > 0)
        {
            foreach (SceneFault fault in faults)
            {
                _tell(fault.ToString());
            }
            // The banner is narrow: each fault names its file without the folder (the terminal has
            // the whole path) and is broken at spaces to the banner's width, the first few shown.
            _faults = string.Join("\n", faults.Take(2).Select(f => LineLayout.Break(
                    $"{Path.GetFileName(f.File)}: {f.JsonPath}: {f.Message}", BannerLineLimit, null)))
                + (faults.Count > 2 ? $"\n… and {faults.Count - 2} more (printed in full)" : "");
            WithOverlay(overlay => overlay.ShowFaults(_faults));
            return;
        }
        if (_faults is not null)
        {
            _faults = null;
            WithOverlay(overlay => overlay.ShowFaults(null));
        }
        if (route)
        {
            Route fresh = Route.Load(_content);
            Route.Use(_content, fresh);
            _tell($"the route changed: {fresh.Places.Count} places, followed from the next journey on");
        }
        // The program's own overlay (the menu) is opened once, beside everything: a replacing load
        // of it would close the story under it, so a change to it is taken at the next start.
        string[] overlays = _host.Engine.Scenes.Open.Where(s => s.RunsWhilePaused).Select(s => s.Name).Where(changed.Contains).ToArray();
        string[] open = _host.Engine.Scenes.Open.Where(s => !s.RunsWhilePaused).Select(s => s.Name).Where(changed.Contains).ToArray();
        foreach (string scene in open)
        {
            _tell($"scene {scene} changed: reloaded");
            _host.Engine.Scenes.LoadScene(scene, LoadMode.Replace);
        }
        foreach (string scene in overlays)
        {
            _tell($"scene {scene} changed: clean (it opens anew at the next start)");
        }
        foreach (string scene in changed.Except(open).Except(overlays))
        {
            _tell($"scene {scene} changed: clean (not open now)");
        }
    }

    /// <summary>Runs <paramref name="use"/> on the overlay, loading its scene first if it is not there yet.</summary>
    private void WithOverlay(Action<AuthorOverlay> use)
    {
        if (AuthorOverlay.instance is { IsDestroyed: false } overlay)
        {
            use(overlay);
            return;
        }
        // Loads finish at a later frame: what is asked meanwhile waits for it (see RunWaiting).
        _waiting.Add(use);
        if (_overlayLoad is null || _overlayLoad.IsDone)
        {
            _overlayLoad = _host.Engine.Scenes.LoadScene(OverlayScene, LoadMode.Additive);
        }
    }

    private void RunWaiting()
    {
        if (_waiting.Count == 0 || _overlayLoad is not { IsDone: true } load)
        {
            return;
        }
        if (load.Failed || AuthorOverlay.instance is not { IsDestroyed: false } overlay)
        {
            _tell($"the author's overlay cannot open: {string.Join("; ", load.Faults)}");
            _waiting.Clear();
            return;
        }
        foreach (Action<AuthorOverlay> use in _waiting)
        {
            use(overlay);
        }
        _waiting.Clear();
    }

    public void Dispose() => _watcher?.Dispose();
}
