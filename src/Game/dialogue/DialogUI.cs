using WhatFate.Platform;

namespace WhatFate.Game;

/// <summary>
/// The plain dialog box: one label, Aelia's voice for every line. Opening with the white fade
/// takes 2.7 s (1.7 s fade, 1 s wait), without it 1.2 s; typing starts when the opening ends.
/// A cover or panel group left out of the scene data is skipped; the timings stay the same.
/// Hiding fades the box out over 0.6 s; <see cref="Typewriter.active"/> stays true until then.
/// </summary>
public sealed class DialogUI : ConversationView
{
    [ThreadStatic]
    public static DialogUI? instance;

    /// <summary>A cover with an image element, used by the white opening fade.</summary>
    public PanelGroup? fondu;

    protected override void PlayBlip() => MusiqueManager.instance?.PlaySoundAel();

    protected override void OnCreate()
    {
        base.OnCreate();
        instance = this;
    }

    /// <summary>Opens with the white fade: 1.7 s of fading cover, then 1 s before the first line's events and typing.</summary>
    public void ShowDialogUI(List<DialogLine> lines)
    {
        float? earlier = EarlierOpeningLeft(2.7f);
        if (!Open(lines))
        {
            return;
        }
        SetAlpha(canvasGroup, 1f);
        Sequence opening = Steps();
        if (fondu is null)
        {
            opening.Wait(earlier ?? 2.7f);
        }
        else
        {
            fondu.Alpha = 1f;
            if (fondu.GetComponent<Image>() is { } cover)
            {
                cover.Color = Color.White;
            }
            // The white cover clears even when the box is hidden meanwhile: the fade is not the
            // opening's, the wait beside it is.
            opening.Also(() => Engine.Tweens.Alpha(fondu, 0f, 1.7f));
            if (earlier is { } left)
            {
                opening.Wait(left);
            }
            else
            {
                opening.Wait(1.7f).Wait(1f);
            }
        }
        RunOpening(opening, earlier ?? 2.7f);
    }

    /// <summary>Opens with a 0.6 s fade of the box itself, then 0.6 s before the first line's events and typing.</summary>
    public void ShowDialogUIWithoutFondu(List<DialogLine> lines)
    {
        float? earlier = EarlierOpeningLeft(1.2f);
        if (!Open(lines))
        {
            return;
        }
        Sequence opening = Steps();
        if (canvasGroup is null)
        {
            opening.Wait(earlier ?? 1.2f);
        }
        else if (earlier is { } left)
        {
            canvasGroup.Alpha = 0f;
            opening.With(() => Engine.Tweens.Alpha(canvasGroup, 1f, 0.6f)).Wait(left);
        }
        else
        {
            canvasGroup.Alpha = 0f;
            opening.Then(() => Engine.Tweens.Alpha(canvasGroup, 1f, 0.6f)).Wait(0.6f);
        }
        RunOpening(opening, earlier ?? 1.2f);
    }

    /// <summary>When the opening under way ends, in world time; NaN when none is.</summary>
    private double _openingEndsAt = double.NaN;

    /// <summary>
    /// The seconds left of an opening still under way, when they are fewer than
    /// <paramref name="ownSeconds"/>; else null. An opening asked for during another one starts
    /// typing when the earlier one would have (that one's last delayed call still fires, with
    /// the new list in place), and its own end, which would only run the same line's events a
    /// second time, never comes: the new lines' first events run once, at the earlier time.
    /// </summary>
    private float? EarlierOpeningLeft(float ownSeconds)
    {
        if (Showing.Running is null || double.IsNaN(_openingEndsAt))
        {
            return null;
        }
        double left = _openingEndsAt - Engine.WorldTime;
        // A hair under what is left, so the wait ends on the very frame the earlier one would have.
        return left > 0 && left < ownSeconds ? Math.Max(0f, (float)left - 1e-4f) : null;
    }

    private void RunOpening(Sequence opening, float seconds)
    {
        _openingEndsAt = Engine.WorldTime + seconds;
        Showing.Run(opening.Do(() =>
        {
            _openingEndsAt = double.NaN;
            EndOpening();
        }));
        SetInput(true);
    }

    /// <summary>
    /// Steps shared by both openings. A list with no lines opens nothing. An opening during
    /// the closing fade ends that fade (the opening takes its place in <see cref="Typewriter.Showing"/>),
    /// so the box stays active and takes input.
    /// Automatic mode, a pending advance and running holds carry over.
    /// </summary>
    private bool Open(List<DialogLine> lines)
    {
        if (lines.Count == 0)
        {
            return false;
        }
        dialogLines = lines;
        StartList();
        return true;
    }

    /// <summary>The closing fade under way, if any: a second hide leaves it running.</summary>
    private Sequence? _closing;

    public override void HideDialogUI()
    {
        _openingEndsAt = double.NaN;
        inDialog = false;
        actualLine--;
        ClearLabel(textBox);
        lineFinished = false;
        actualChar = 0;
        if (_closing is not null && ReferenceEquals(Showing.Running, _closing))
        {
            // Already fading out: the box closes when that fade ends, 0.6 s after the first hide,
            // as each hide's own completion would have it; a second fade would only keep it active longer.
            return;
        }
        Sequence closing = Steps();
        if (canvasGroup is null)
        {
            closing.Wait(0.6f);
        }
        else
        {
            closing.Then(() => Engine.Tweens.Alpha(canvasGroup, 0f, 0.6f));
        }
        _closing = Showing.Run(closing.Do(() =>
        {
            SetInput(false);
            active = false;
        }));
    }
}
