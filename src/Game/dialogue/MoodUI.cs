using WhatFate.Platform;

namespace WhatFate.Game;

/// <summary>
/// The conversation overlay of the story scenes: Lea's and Steve's portraits follow each line,
/// Lea's and Steve's lines go to <see cref="MoodTextbox"/>, Aelia's to her own panel's label.
/// Opening with the cover takes 3.7 s (cover fades over 1 s; the view appears from 2 s to
/// 3.2 s; 0.5 s later typing starts); the instant opening types from the next frame. A hide
/// ends the conversation at once (<see cref="Typewriter.active"/> false) and fades the cover in,
/// where it stays until the next opening or <see cref="InstHideBlanc"/>.
/// A piece left out of the scene data (a portrait, the cover, Aelia's panel) is skipped, not an error.
/// Carries the story-wide flags <see cref="AeliaSecondPlayer"/> and <see cref="AeliaSpecial"/>.
/// </summary>
public sealed partial class MoodUI : ConversationView
{
    [ThreadStatic]
    public static MoodUI? instance;

    public Label AeliaTextBox = null!;
    public Label MoodTextbox = null!;

    /// <summary>Aelia's panel layer: draw order 5 while she speaks in her own label, 0 otherwise.</summary>
    public UiLayer? AeliaCanvasPrio;

    /// <summary>Full-screen cover with an image element; it must not lie under the view's panel group.</summary>
    public PanelGroup? fondu;

    public Character? LeftChara;
    public Character? RightChara;
    public int charalineMood;
    public int charalineAelia;
    public SceneObject? AeliaCanvas;
    public bool AeliaSecondPlayer;
    public bool AeliaSpecial;

    private UiLayer? _layer;
    // The last fades of the view and of the cover begun by an opening, and by a hide.

    /// <summary>Aelia's voice for her lines and for Lea's; Steve's for the rest.</summary>
    protected override void PlayBlip()
    {
        if (!HasCurrentLine || MusiqueManager.instance is not { } music)
        {
            return;
        }
        DialogLine line = dialogLines[actualLine];
        if (line.Aelia || line.leftTalking)
        {
            music.PlaySoundAel();
        }
        else
        {
            music.PlaySoundSte();
        }
    }

    /// <summary>Every layout break logs the limit, the position reached and the rest of the text.</summary>
    protected override void OnLineBreak(int position, string rest) =>
        Engine.Log.Write(FormattableString.Invariant($"{charaLineMax} ON {position} = {rest}"));

    protected override void OnCreate()
    {
        base.OnCreate();
        _layer = GetComponent<UiLayer>();
        AeliaSecondPlayer |= StoryFlags.AeliaSecondPlayer;
        AeliaSpecial |= StoryFlags.AeliaSpecial;
        instance = this;
    }

    protected override void OnStart() => MusiqueManager.instance?.PlayMusic(1);

    /// <summary>Opens with the black cover: typing begins 3.7 s after the call.</summary>
    public void ShowDialogUI(List<DialogLine> lines)
    {
        if (!Open(lines, drawOrder: 1))
        {
            return;
        }
        SetAlpha(canvasGroup, 0f);
        SetAlpha(fondu, 1f);
        SetCoverColor(Color.Black);
        Sequence opening = Steps();
        if (fondu is not null)
        {
            opening.With(() => Engine.Tweens.Alpha(fondu, 0f, 1f));
        }
        opening.Wait(2f);
        if (canvasGroup is null)
        {
            opening.Wait(1.7f);
        }
        else
        {
            opening.Then(() => Engine.Tweens.Alpha(canvasGroup, 1f, 1.2f)).Wait(0.5f);
        }
        Showing.Run(opening.Do(EndOpening));
        SetInput(true);
    }

    /// <summary>Opens at once: the first line's events run now and typing starts with the next frame.</summary>
    public void InstaShowDialogUI(List<DialogLine> lines)
    {
        if (!Open(lines, drawOrder: 0))
        {
            return;
        }
        SetAlpha(canvasGroup, 0f);
        SetCoverColor(Color.Black);
        SetAlpha(fondu, 0f);
        Sequence opening = Steps();
        if (canvasGroup is not null)
        {
            opening.With(() => Engine.Tweens.Alpha(canvasGroup, 1f, 0.2f));
        }
        Showing.Run(opening);
        inDialog = true;
        CheckEvents();
        SetInput(true);
    }

    /// <summary>
    /// Steps shared by both openings. A list with no lines opens nothing. The fades of an
    /// earlier hide are ended when the opening takes its place in <see cref="Typewriter.Showing"/>
    /// (the opening ends a hide's fades and an earlier opening whole), so they never darken the
    /// new conversation. The first line is
    /// routed like every other: an opening line of Aelia's goes to her label.
    /// </summary>
    private bool Open(List<DialogLine> lines, int drawOrder)
    {
        if (lines.Count == 0)
        {
            return false;
        }
        if (_layer is not null)
        {
            _layer.DrawOrder = drawOrder;
        }
        dialogLines = lines;
        LeftChara?.Base();
        RightChara?.Base();
        StartList();
        return true;
    }

    /// <summary>
    /// Every line, the first included, sets the portraits' faces, is routed to Aelia's label or
    /// the mood box, and both are cleared (after the layout, whose break lines the log shows first).
    /// </summary>
    protected override void BeginLine()
    {
        UpdateFaces();
        Route(dialogLines[actualLine]);
        base.BeginLine();
        ClearLabel(MoodTextbox);
        ClearLabel(AeliaTextBox);
    }

    public override void HideDialogUI()
    {
        inDialog = false;
        actualLine--;
        ClearLabel(MoodTextbox);
        ClearLabel(AeliaTextBox);
        actualChar = 0;
        active = false;
        lineFinished = false;
        SetInput(false);
        // The rest of an opening is dropped with its fades, so they never undo the hide's.
        Sequence hiding = Steps();
        if (canvasGroup is not null)
        {
            hiding.With(() => Engine.Tweens.Alpha(canvasGroup, 0f, 0.3f));
        }
        if (fondu is not null)
        {
            hiding.With(() => Engine.Tweens.Alpha(fondu, 1f, 0.6f));
        }
        Showing.Run(hiding);
    }
}
