using WhatFate.Platform;

namespace WhatFate.Game;

// The mood view's cast and stage: line routing, faces, portraits shown, Aelia's panel, the cover.
public sealed partial class MoodUI
{
    /// <summary>
    /// Sends a line to its label: Aelia alone speaks in her own label with her limit and her
    /// panel drawn above the rest; every other line goes to the mood label.
    /// </summary>
    private void Route(DialogLine line)
    {
        bool aeliaLabel = line.Aelia && !line.leftTalking;
        textBox = (aeliaLabel ? AeliaTextBox : MoodTextbox)!;
        charaLineMax = aeliaLabel ? charalineAelia : charalineMood;
        if (AeliaCanvasPrio is not null)
        {
            AeliaCanvasPrio.DrawOrder = aeliaLabel ? 5 : 0;
        }
    }

    /// <summary>Sets both portraits for the current line: the speaker talks, the others listen.</summary>
    public void UpdateFaces()
    {
        if (!HasCurrentLine)
        {
            return;
        }
        DialogLine line = dialogLines[actualLine];
        if (line.Aelia)
        {
            LeftChara?.Listen(line.LeaMood);
            RightChara?.Listen(line.SteveMood);
        }
        else if (line.leftTalking)
        {
            LeftChara?.Talk(line.LeaMood);
            RightChara?.Listen(line.SteveMood);
        }
        else
        {
            LeftChara?.Listen(line.LeaMood);
            RightChara?.Talk(line.SteveMood);
        }
    }

    /// <summary>The next end of a conversation fades to white instead of black; openings set black again.</summary>
    public void FonduBlanc() => SetCoverColor(Color.White);

    /// <summary>Takes the cover away at once.</summary>
    public void InstHideBlanc() => SetAlpha(fondu, 0f);

    // Aelia's panel shows and hides one at a time: each ends the one under way, so a hide's end
    // never puts away a panel shown since, nor does a show's fade undo a later hide.
    private readonly SequenceSlot _aeliaShowing = new();

    /// <summary>Shows Aelia's panel, fading it in over <paramref name="time"/> seconds.</summary>
    public void ShowAeliaCanvas(float time)
    {
        if (AeliaCanvas is null)
        {
            return;
        }
        PanelGroup? group = AeliaCanvas.GetComponent<PanelGroup>();
        if (group is null)
        {
            AeliaCanvas.SetActive(true);
            return;
        }
        group.Alpha = 0f;
        AeliaCanvas.SetActive(true);
        _aeliaShowing.Run(Steps().With(() => Engine.Tweens.Alpha(group, 1f, time)));
    }

    /// <summary>Fades Aelia's panel out over <paramref name="time"/> seconds, then hides it.</summary>
    public void HideAeliaCanvas(float time)
    {
        if (AeliaCanvas is null)
        {
            return;
        }
        SceneObject panel = AeliaCanvas;
        PanelGroup? group = panel.GetComponent<PanelGroup>();
        if (group is null)
        {
            AeliaCanvas.SetActive(false);
            return;
        }
        _aeliaShowing.Run(Steps().Then(() => Engine.Tweens.Alpha(group, 0f, time)).Do(() => panel.SetActive(false)));
    }

    /// <summary>Hides both portraits, the right-hand one first.</summary>
    public void DesactiveOthers()
    {
        RightChara?.SceneObject.SetActive(false);
        LeftChara?.SceneObject.SetActive(false);
    }

    public void ActivateLea(bool state) => LeftChara?.SceneObject.SetActive(state);

    /// <summary>Shows or hides the right-hand portrait.</summary>
    public void ActivateSteve(bool add) => RightChara?.SceneObject.SetActive(add);

    /// <summary>Also the right-hand portrait: Aelia has no portrait of her own.</summary>
    public void ActivateAelia(bool add) => RightChara?.SceneObject.SetActive(add);

    private void SetCoverColor(Color color)
    {
        if (fondu?.GetComponent<Image>() is { } cover)
        {
            cover.Color = color;
        }
    }
}
