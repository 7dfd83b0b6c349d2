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
        if (!Open(lines))
        {
            return;
        }
        SetAlpha(canvasGroup, 1f);
        Sequence opening = Steps();
        if (fondu is null)
        {
            opening.Wait(2.7f);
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
            opening.Also(() => Engine.Tweens.Alpha(fondu, 0f, 1.7f)).Wait(1.7f).Wait(1f);
        }
        Showing.Run(opening.Do(EndOpening));
        SetInput(true);
    }

    /// <summary>Opens with a 0.6 s fade of the box itself, then 0.6 s before the first line's events and typing.</summary>
    public void ShowDialogUIWithoutFondu(List<DialogLine> lines)
    {
        if (!Open(lines))
        {
            return;
        }
        Sequence opening = Steps();
        if (canvasGroup is null)
        {
            opening.Wait(1.2f);
        }
        else
        {
            canvasGroup.Alpha = 0f;
            opening.Then(() => Engine.Tweens.Alpha(canvasGroup, 1f, 0.6f)).Wait(0.6f);
        }
        Showing.Run(opening.Do(EndOpening));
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
