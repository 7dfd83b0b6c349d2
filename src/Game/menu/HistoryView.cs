using System.Numerics;
using System.Text;
using WhatFate.Platform;

namespace WhatFate.Game;

/// <summary>
/// The history card: the lines of <see cref="Player.History"/> in a scroll view, newest at the
/// bottom, each under its speaker's name (a story line has none). Two labels share one grid
/// of lines: <see cref="names"/> holds the names, <see cref="lines"/> the text, so each can have
/// its own colour. Built again only when the history has grown since; scrolled with the wheel
/// (by the scroll view), the arrow keys, Page Up and Page Down, and by dragging. A frame with
/// the card open allocates nothing.
/// </summary>
public sealed class HistoryView : Component
{
    public ScrollView view = null!;

    /// <summary>The scroll view's content: its height is set to the text's.</summary>
    public SceneObject content = null!;

    public Label names = null!;
    public Label lines = null!;

    /// <summary>Shown when there is nothing yet.</summary>
    public Label? empty;

    /// <summary>Text units per screen line of the history.</summary>
    public int lineUnits = 40;

    /// <summary>Reference units scrolled by an arrow key.</summary>
    public float keyStep = 120f;

    private long _built = -1;
    private long _builtFor = -1;
    private int _lineCount;
    private bool _dragging;
    private float _dragY;

    /// <summary>Rebuilds the text when the history has grown and scrolls to the newest line.</summary>
    public void Refresh()
    {
        History history = Player.History;
        if (_built != history.Version || _builtFor != Player.PreferencesVersion)
        {
            _built = history.Version;
            _builtFor = Player.PreferencesVersion;
            Build(history);
        }
        empty?.SceneObject.SetActive(history.Count == 0);
        view.VerticalPosition = 0f;
        _dragging = false;
    }

    private void Build(History history)
    {
        var nameText = new StringBuilder();
        var lineText = new StringBuilder();
        int count = 0;
        for (int i = 0; i < history.Count; i++)
        {
            HistoryLine line = history[i];
            if (i > 0)
            {
                Append(nameText, lineText, "", "", ref count);
            }
            if (line.Speaker is not null)
            {
                Append(nameText, lineText, line.Speaker, "", ref count);
            }
            // Large text breaks the lines shorter, so its larger letters still fit the card.
            foreach (string screenLine in Player.Preferences.LayOut(line.Text.Replace('\n', ' '), lineUnits).Split('\n'))
            {
                Append(nameText, lineText, "", screenLine, ref count);
            }
        }
        _lineCount = count;
        names.Text = nameText.ToString();
        lines.Text = lineText.ToString();
        // As tall as the lines are drawn: large text draws them larger than the label's size.
        float size = lines.FontSize * Player.Preferences.TextScale;
        float lineHeight = size * (1f + lines.LineSpacing);
        float height = Math.Max(lineHeight * _lineCount + size, 1f);
        content.Rect.SizeDelta = new Vector2(content.Rect.SizeDelta.X, WholeAtTheTop(height, lineHeight));
    }

    /// <summary>
    /// The content's height, grown by less than a line so that, scrolled to the newest line, the
    /// view's top edge falls between two lines and cuts none in half.
    /// </summary>
    private float WholeAtTheTop(float height, float lineHeight)
    {
        float inset = Engine.Layout.Bounds(content).YMax - Engine.Layout.Bounds(lines.SceneObject).YMax;
        float below = height - Engine.Layout.Bounds(view.SceneObject).Height - inset; // from the first line's top to the view's top
        return below <= 0f || lineHeight <= 0f ? height : height + (MathF.Ceiling(below / lineHeight) * lineHeight - below);
    }

    private static void Append(StringBuilder names, StringBuilder lines, string name, string text, ref int count)
    {
        if (count > 0)
        {
            names.Append('\n');
            lines.Append('\n');
        }
        names.Append(name);
        lines.Append(text);
        count++;
    }

    protected override void OnUpdate(float dt)
    {
        InputFrame input = Engine.Input;
        float step = 0;
        if (input.KeyDown(Key.Up))
        {
            step = keyStep;
        }
        else if (input.KeyDown(Key.Down))
        {
            step = -keyStep;
        }
        else if (input.KeyDown(Key.PageUp))
        {
            step = Engine.Layout.Bounds(view.SceneObject).Height * 0.9f;
        }
        else if (input.KeyDown(Key.PageDown))
        {
            step = -Engine.Layout.Bounds(view.SceneObject).Height * 0.9f;
        }
        Drag(input, ref step);
        if (step != 0)
        {
            Scroll(step);
        }
    }

    /// <summary>A drag that began over the view moves the text with the pointer (up shows what came later).</summary>
    private void Drag(InputFrame input, ref float step)
    {
        Vector2 at = input.TouchCount > 0 ? input.GetTouch(0).Position : input.PointerPosition;
        if (input.PointerPressed && Engine.Layout.Bounds(view.SceneObject).Contains(input.PointerEventPosition))
        {
            _dragging = true;
            _dragY = at.Y;
            return;
        }
        if (!_dragging)
        {
            return;
        }
        step -= at.Y - _dragY;
        _dragY = at.Y;
        if (input.PointerReleased)
        {
            _dragging = false;
        }
    }

    /// <summary>Scrolls by reference units: positive shows earlier lines.</summary>
    private void Scroll(float units)
    {
        float distance = UiLayout.ScrollDistance(view.SceneObject, content);
        if (distance > 0)
        {
            view.VerticalPosition += units / distance;
        }
    }
}
