using System.Globalization;
using WhatFate.Platform;

namespace WhatFate.Game;

/// <summary>
/// The author's overlay, toggled with F3 in the window: frames per second, the open scenes, the
/// line each conversation view is on, and the trace path of the object under the pointer (the
/// name an input file uses for it). Its banner shows the faults of a scene file that a live
/// reload refused, until the file is fixed. Lives in the kept scene "AuthorOverlay"; a player
/// never sees it unless they press F3. Updates its texts only while shown.
/// </summary>
public sealed class AuthorOverlay : Component
{
    [ThreadStatic]
    public static AuthorOverlay? instance;

    /// <summary>The panel of figures, shown and hidden by <see cref="Toggle"/>.</summary>
    public SceneObject panel = null!;

    /// <summary>The label inside <see cref="panel"/>.</summary>
    public Label info = null!;

    /// <summary>The fault banner: its object is shown while there are faults.</summary>
    public SceneObject? banner;

    /// <summary>The label inside <see cref="banner"/>.</summary>
    public Label? bannerText;

    private const float FpsWindowSeconds = 0.5f;
    private float _fpsSeconds;
    private int _fpsFrames;
    private float _fps;

    protected override void OnCreate() => instance = this;

    /// <summary>Whether the panel of figures is shown.</summary>
    public bool Shown => panel.ActiveSelf;

    /// <summary>Shows the panel of figures, or hides it.</summary>
    public void Toggle() => panel.SetActive(!Shown);

    /// <summary>Shows <paramref name="faults"/> in the banner; null or empty hides it.</summary>
    public void ShowFaults(string? faults)
    {
        bool any = !string.IsNullOrEmpty(faults);
        if (bannerText is not null)
        {
            bannerText.Text = faults ?? "";
        }
        banner?.SetActive(any);
    }

    protected override void OnUpdate(float dt)
    {
        if (!Shown)
        {
            return;
        }
        _fpsSeconds += dt;
        _fpsFrames++;
        if (_fpsSeconds >= FpsWindowSeconds)
        {
            _fps = _fpsFrames / _fpsSeconds;
            _fpsSeconds = 0;
            _fpsFrames = 0;
        }
        info.Text = Describe();
    }

    private string Describe()
    {
        var text = new System.Text.StringBuilder();
        text.Append(CultureInfo.InvariantCulture, $"{_fps:0} fps   t {Engine.Time:0.000} s\n");
        text.Append("scene ").AppendJoin(" + ", Engine.Scenes.Open.Select(s => s.Name)).Append('\n');
        AppendLine(text, "dialog box", DialogUI.instance);
        AppendLine(text, "conversation", MoodUI.instance);
        AppendLine(text, "story", StoryUI.instance);
        SceneObject? under = Engine.Layout.Raycast(Engine.Input.PointerPosition);
        text.Append("under the pointer: ").Append(under?.Path ?? "nothing");
        return text.ToString();
    }

    private static void AppendLine(System.Text.StringBuilder text, string view, Typewriter? typewriter)
    {
        if (typewriter is { IsDestroyed: false, active: true })
        {
            text.Append(CultureInfo.InvariantCulture, $"{view}: line {typewriter.actualLine + 1}, letter {typewriter.actualChar}\n");
        }
    }
}
