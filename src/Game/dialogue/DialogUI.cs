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
    public PanelGroup fondu = null!;

    private Tween? _closing;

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
        int hides = Hides;
        if (fondu is null)
        {
            Engine.Tweens.Delay(2.7f, () => EndOpening(hides), SceneObject);
        }
        else
        {
            fondu.Alpha = 1f;
            if (fondu.GetComponent<Image>() is { } cover)
            {
                cover.Color = Color.White;
            }
            Engine.Tweens.Alpha(fondu, 0f, 1.7f)
                .OnComplete(() => Engine.Tweens.Delay(1f, () => EndOpening(hides), SceneObject));
        }
        SetInput(true);
    }

    /// <summary>Opens with a 0.6 s fade of the box itself, then 0.6 s before the first line's events and typing.</summary>
    public void ShowDialogUIWithoutFondu(List<DialogLine> lines)
    {
        if (!Open(lines))
        {
            return;
        }
        int hides = Hides;
        if (canvasGroup is null)
        {
            Engine.Tweens.Delay(1.2f, () => EndOpening(hides), SceneObject);
        }
        else
        {
            canvasGroup.Alpha = 0f;
            Engine.Tweens.Alpha(canvasGroup, 1f, 0.6f)
                .OnComplete(() => Engine.Tweens.Delay(0.6f, () => EndOpening(hides), SceneObject));
        }
        SetInput(true);
    }

    /// <summary>
    /// Steps shared by both openings. A list with no lines opens nothing. An opening during
    /// the closing fade ends that fade, so the box stays active and takes input.
    /// Automatic mode, a pending advance and running holds carry over.
    /// </summary>
    private bool Open(List<DialogLine> lines)
    {
        if (lines.Count == 0)
        {
            return false;
        }
        _closing?.Kill();
        _closing = null;
        dialogLines = lines;
        active = true;
        lineFinished = false;
        actualLine = 0;
        actualChar = 0;
        ClearLabel(textBox);
        GetTextLine();
        lineCharCount = GetCharCountLine();
        return true;
    }

    public override void HideDialogUI()
    {
        Hides++;
        inDialog = false;
        actualLine--;
        ClearLabel(textBox);
        lineFinished = false;
        actualChar = 0;
        _closing?.Kill();
        Action closed = () =>
        {
            SetInput(false);
            active = false;
            _closing = null;
        };
        _closing = canvasGroup is null
            ? Engine.Tweens.Delay(0.6f, closed, SceneObject)
            : Engine.Tweens.Alpha(canvasGroup, 0f, 0.6f).OnComplete(closed);
    }
}
