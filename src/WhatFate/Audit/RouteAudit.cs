using System.Globalization;
using WhatFate.Game;
using WhatFate.Platform;

namespace WhatFate.Audit;

/// <summary>
/// Plays the whole route by itself in every language and setting of <see cref="AuditSetting.All"/>,
/// headless, and judges the draw list (<see cref="FrameAudit"/>) at every window size of
/// <see cref="WindowSize.All"/>: a frame just after each change of the open scenes and a second
/// later, one every <see cref="EverySeconds"/>, and each overlay once: the menu, the history, the
/// preferences and the menu's question over the street; the app's help (top and bottom) and its
/// quit window; the title's card and chapters after the ending, the card that offers to continue, and the
/// card over a broken save (with its backup and without). Then, across runs:
/// <c>not-grown</c>, a text that large text left at its normal size; <c>picture</c>, an object that
/// shows other pictures in French than in English. Faults are gathered by kind and path, each
/// with the first place it was seen.
/// </summary>
public sealed class RouteAudit(ContentLibrary content, FrameAudit frames, Func<string, float, FontFamily, float>? measure = null)
{
    public const double EverySeconds = 0.5;

    /// <summary>Large text makes a text at least this much larger than normal text does.</summary>
    public const float GrowthAtLeast = 1.1f;

    /// <summary>A run that has not come back to the title by then has stalled.</summary>
    public const double LongestRunSeconds = 1500;

    private readonly Dictionary<string, (AuditFault First, HashSet<string> Configs, int Frames)> _faults = new(StringComparer.Ordinal);
    private readonly Dictionary<AuditConfig, Dictionary<string, float>> _textUnits = new();
    private readonly Dictionary<AuditConfig, Dictionary<string, Dictionary<string, string>>> _pictures = new();
    private readonly IReadOnlyList<WindowSize> _sizes = WindowSize.All;

    /// <summary>Every fault, one per kind and path: the first seen, the configurations it shows in, how many frames.</summary>
    public IEnumerable<(AuditFault First, IReadOnlyCollection<string> Configs, int Frames)> Faults =>
        _faults.Values.OrderBy(f => f.First.Key, StringComparer.Ordinal).Select(f => (f.First, (IReadOnlyCollection<string>)f.Configs, f.Frames));

    public int FramesJudged { get; private set; }

    public void RunAll(IEnumerable<string> languages, Action<string>? progress = null)
    {
        var configs = new List<AuditConfig>();
        foreach (string language in languages)
        {
            foreach (AuditSetting setting in AuditSetting.All)
            {
                var config = new AuditConfig(language, setting);
                configs.Add(config);
                progress?.Invoke($"audit: {config.Name}");
                Run(config);
                RunApp(config);
                RunBackToTitle(config);
                RunBrokenSave(config);
            }
        }
        CompareRuns(configs);
    }

    /// <summary>The route from the title to the title again, with the street's menu and the title's card on the way.</summary>
    public void Run(AuditConfig config)
    {
        _lastFrame.Clear();
        string save = Path.Combine(Path.GetTempPath(), $"whatfate-audit-{Environment.ProcessId}.json");
        File.Delete(save);
        File.Delete(save + ".bak");
        try
        {
            GameHost host = Start(config, autoplay: true, save, "Title");
            bool held = false;
            Action<GameHost, InputFrame>? play = host.BeforeStep;
            host.BeforeStep = (h, input) =>
            {
                if (!held)
                {
                    play?.Invoke(h, input);
                }
            };
            Engine engine = host.Engine;
            string scenes = OpenScenes(engine);
            int visit = 0;
            Dictionary<string, Dictionary<string, string>> pictures = Lookup(_pictures, config);
            var due = new SortedSet<double> { 0.1 };
            double nextRegular = EverySeconds;
            bool menuSeen = false, ended = false;
            double backOnTitle = -1;
            while (engine.Time < LongestRunSeconds)
            {
                host.Frame();
                string now = OpenScenes(engine);
                if (now != scenes)
                {
                    scenes = now;
                    visit++;
                    due.Add(engine.Time + 0.1);
                    due.Add(engine.Time + 1.2);
                }
                string key = F($"{visit:00} {scenes}");
                if (!pictures.TryGetValue(key, out Dictionary<string, string>? shown))
                {
                    pictures[key] = shown = new Dictionary<string, string>(StringComparer.Ordinal);
                }
                Pictures(engine, shown);
                if (engine.Time >= nextRegular || due.Count > 0 && engine.Time >= due.Min)
                {
                    Judge(config, engine, "");
                    due.RemoveWhere(t => t <= engine.Time);
                    nextRegular = Math.Max(nextRegular, engine.Time - engine.Time % EverySeconds + EverySeconds);
                }
                if (!menuSeen && SceneOpenFor(engine, "Street") && engine.Time > 30)
                {
                    menuSeen = true;
                    held = true;
                    Menu(config, host);
                    held = false;
                }
                ended |= Autoplay.StoryEnded(engine);
                if (ended && backOnTitle < 0 && Autoplay.OnTitle(engine))
                {
                    backOnTitle = engine.Time;
                }
                if (backOnTitle >= 0 && engine.Time > backOnTitle + 3)
                {
                    held = true;
                    TitleCard(config, host);
                    return;
                }
            }
            Fault(new AuditFault("stall", "Title", config.Name, "", scenes, engine.Time, "the route did not come back to the title"));
        }
        finally
        {
            File.Delete(save);
            File.Delete(save + ".bak");
        }
    }

    /// <summary>The app on its own: its help, read from the top and from the bottom, and its quit window.</summary>
    public void RunApp(AuditConfig config)
    {
        GameHost host = Start(config, autoplay: false, save: null, "App");
        host.RunFor(12);
        if (Autoplay.FindComponent<AppGroup>(host.Engine) is not { } app)
        {
            Fault(new AuditFault("stall", "App", config.Name, "", OpenScenes(host.Engine), host.Engine.Time, "the app did not open"));
            return;
        }
        app.GotoFAQ();
        host.RunFor(3);
        Judge(config, host.Engine, "help");
        if (host.Find("App/Canvas/Faq")?.GetComponent<ScrollView>() is { } scroll)
        {
            scroll.VerticalPosition = 0f;
            host.Engine.MarkVisualChange();
            host.RunFor(0.5);
            Judge(config, host.Engine, "help, its end");
        }
        app.ReturnToBase();
        host.RunFor(3);
        if (host.Find("App/Canvas/QuitWindow") is { } quit)
        {
            app.ToQuitConfirm(quit);
            host.RunFor(3);
            Judge(config, host.Engine, "quit window");
        }
    }

    /// <summary>A story left in the street for the title: the card that offers to continue it.</summary>
    public void RunBackToTitle(AuditConfig config)
    {
        string save = Path.Combine(Path.GetTempPath(), $"whatfate-audit-{Environment.ProcessId}-title.json");
        File.Delete(save);
        try
        {
            GameHost host = Start(config, autoplay: false, save, "Street");
            host.RunFor(5);
            if (FindKept<MenuOverlay>(host.Engine) is { } menu)
            {
                menu.Open();
                menu.AskReturnToTitle();
                menu.Confirm();
                host.RunFor(6);
                Judge(config, host.Engine, "title card, to continue");
            }
        }
        finally
        {
            File.Delete(save);
            File.Delete(save + ".bak");
        }
    }

    /// <summary>
    /// The title's card over a save that cannot be read: with a good backup (its longest message,
    /// with the name the broken file is kept under), and with none.
    /// </summary>
    public void RunBrokenSave(AuditConfig config)
    {
        string save = Path.Combine(Path.GetTempPath(), $"whatfate-audit-{Environment.ProcessId}-broken.json");
        foreach (bool backup in new[] { true, false })
        {
            try
            {
                File.WriteAllText(save, "{ broken");
                var good = new SaveGame();
                good.Arrive(Route.Of(content).Places[0]);
                File.WriteAllText(save + ".bak", backup ? SaveFile.Write(good, Route.Of(content)) : "");
                if (!backup)
                {
                    File.Delete(save + ".bak");
                }
                GameHost host = Start(config, autoplay: false, save, "Title");
                host.RunFor(4);
                Judge(config, host.Engine, backup ? "title card, a broken save and its backup" : "title card, a broken save");
            }
            finally
            {
                File.Delete(save);
                File.Delete(save + ".bak");
                foreach (string aside in Directory.GetFiles(Path.GetDirectoryName(save)!, Path.GetFileName(save) + ".broken-*"))
                {
                    File.Delete(aside);
                }
            }
        }
    }

    private GameHost Start(AuditConfig config, bool autoplay, string? save, string scene)
    {
        GameHost host = GameSetup.Start(content, new GameStart { Autoplay = autoplay, Language = config.Language });
        var prefs = new Preferences
        {
            HighContrast = config.Setting.HighContrast,
            LargeText = config.Setting.LargeText,
            ReduceMotion = config.Setting.ReduceMotion,
        };
        Player.Use(prefs, null, save);
        // The layout fits large text with the window's fonts, as the window does.
        host.Engine.Accessibility.MeasureText = measure;
        host.Engine.Scenes.StartAt(scene);
        PlayerSetup.Start(host.Engine);
        host.Frame();
        return host;
    }

    private void Menu(AuditConfig config, GameHost host)
    {
        if (FindKept<MenuOverlay>(host.Engine) is not { } menu)
        {
            return;
        }
        (string What, Action Show)[] cards =
        [
            ("menu", menu.Open), ("history", menu.ShowHistory), ("preferences", menu.ShowPreferences), ("accessibility", menu.ShowAccess), ("controls", menu.ShowControls),
            ("menu's question", menu.AskQuit),
        ];
        foreach ((string what, Action show) in cards)
        {
            show();
            host.RunFor(1.5);
            Judge(config, host.Engine, what);
        }
        menu.Cancel();
        menu.Resume();
        host.RunFor(0.5);
    }

    private void TitleCard(AuditConfig config, GameHost host)
    {
        Judge(config, host.Engine, "title card");
        if (FindKept<TitleChoices>(host.Engine) is { } choices)
        {
            choices.ShowChapters();
            host.RunFor(1);
            Judge(config, host.Engine, "chapters");
        }
    }

    /// <summary>What the last frame of the route judged found, by kind, path and size: a fault of the route counts once it is seen again in the next.</summary>
    private HashSet<string> _lastFrame = new(StringComparer.Ordinal);

    /// <summary>
    /// Judges the frame on screen. An overlay's frame (judged once it has settled) counts as it is;
    /// on the route a fault counts only when the frame judged before showed it too, a second or
    /// so earlier: what lasts a moment (a fade's crossing, a picture passing) is motion, and which
    /// moment a frame catches changes with every text that changes the route's timing.
    /// </summary>
    private void Judge(AuditConfig config, Engine engine, string overlay)
    {
        FramesJudged++;
        string scene = OpenScenes(engine) + (overlay.Length > 0 ? $" ({overlay})" : "");
        double time = engine.Time;
        IReadOnlyList<DrawItem> items = engine.Layout.Items;
        Dictionary<string, float> units = Lookup(_textUnits, config);
        var seen = new HashSet<string>(StringComparer.Ordinal);
        frames.Judge(items, engine.Layout.Clips, _sizes,
            (kind, item, size, detail) =>
            {
                string key = kind + " " + item.Object.Path + " " + size;
                seen.Add(key);
                if (overlay.Length > 0 || _lastFrame.Contains(key))
                {
                    Fault(new AuditFault(kind, item.Object.Path, config.Name, size, scene, time, detail));
                }
            },
            text => units[text.Path] = MathF.Max(units.GetValueOrDefault(text.Path), text.Units));
        if (overlay.Length == 0)
        {
            _lastFrame = seen;
        }
    }

    /// <summary>Adds the pictures shown in this frame, each with the first object seen showing it.</summary>
    private static void Pictures(Engine engine, Dictionary<string, string> shown)
    {
        IReadOnlyList<DrawItem> items = engine.Layout.Items;
        for (int i = 0; i < items.Count; i++)
        {
            DrawItem item = items[i];
            if (item.Kind == DrawKind.Image && item.Sprite is { } sprite && item.Color.A > 0.05f)
            {
                shown.TryAdd(sprite.Name, item.Object.Path);
            }
        }
    }

    /// <summary>What needs two runs: large text against normal text, French pictures against English ones.</summary>
    private void CompareRuns(IReadOnlyList<AuditConfig> configs)
    {
        foreach (AuditConfig large in configs.Where(c => c.Setting.LargeText))
        {
            var normal = new AuditConfig(large.Language, large.Setting.NormalText!);
            if (!_textUnits.TryGetValue(normal, out var before) || !_textUnits.TryGetValue(large, out var after))
            {
                continue;
            }
            foreach ((string path, float units) in after)
            {
                if (before.TryGetValue(path, out float was) && units < was * GrowthAtLeast)
                {
                    Fault(new AuditFault("not-grown", path, large.Name, "", "", 0,
                        F($"{units:0.#} units with large text, {was:0.#} without")));
                }
            }
        }
        // The same visit of the same scenes shows the same pictures in every language.
        foreach (AuditConfig other in configs.Where(c => c.Language != Platform.Text.Strings.English))
        {
            var english = new AuditConfig(Platform.Text.Strings.English, other.Setting);
            if (!_pictures.TryGetValue(english, out var en) || !_pictures.TryGetValue(other, out var them))
            {
                continue;
            }
            foreach ((string visit, Dictionary<string, string> shown) in them)
            {
                if (!en.TryGetValue(visit, out Dictionary<string, string>? inEnglish))
                {
                    continue;
                }
                foreach ((string sprite, string path) in shown.Where(s => !inEnglish.ContainsKey(s.Key)))
                {
                    string instead = string.Join(", ", inEnglish.Where(e => !shown.ContainsKey(e.Key)).Select(e => $"{e.Key} ({e.Value})"));
                    Fault(new AuditFault("picture", path, other.Name, "", visit[3..], 0,
                        $"shows {sprite}, which the English run never shows here{(instead.Length > 0 ? "; English shows " + instead : "")}"));
                }
            }
        }
    }

    private void Fault(AuditFault fault)
    {
        if (_faults.TryGetValue(fault.Key, out var seen))
        {
            seen.Configs.Add(fault.Config + (fault.Size.Length > 0 ? " " + fault.Size : ""));
            _faults[fault.Key] = seen with { Frames = seen.Frames + 1 };
            return;
        }
        _faults[fault.Key] = (fault, [fault.Config + (fault.Size.Length > 0 ? " " + fault.Size : "")], 1);
    }

    private static Dictionary<string, T> Lookup<T>(Dictionary<AuditConfig, Dictionary<string, T>> all, AuditConfig config)
    {
        if (!all.TryGetValue(config, out Dictionary<string, T>? one))
        {
            all[config] = one = new Dictionary<string, T>(StringComparer.Ordinal);
        }
        return one;
    }

    private static string OpenScenes(Engine engine) => string.Join("+", engine.Scenes.Open.Select(s => s.Name));

    private static bool SceneOpenFor(Engine engine, string name) => engine.Scenes.Open.Any(s => s.Name == name);

    private static T? FindKept<T>(Engine engine) where T : Component
    {
        foreach (Scene scene in engine.Scenes.Open.Append(engine.Scenes.Kept))
        {
            foreach (SceneObject root in scene.Roots)
            {
                if (root.GetComponentInChildren<T>(includeInactive: true) is { } found)
                {
                    return found;
                }
            }
        }
        return null;
    }

    private static string F(FormattableString s) => s.ToString(CultureInfo.InvariantCulture);
}
