using WhatFate.Platform;

namespace WhatFate.Game;

/// <summary>
/// A typewriter that shows conversation lines (the dialog box and the mood view): the lines are
/// the sender's own list, and each line's event list runs when the line becomes current.
/// </summary>
public abstract class ConversationView : Typewriter
{
    /// <summary>The view's own panel group, taken from its object when it is created.</summary>
    public PanelGroup? canvasGroup;

    /// <summary>The conversation shown: the sender's own list, not a copy.</summary>
    public List<DialogLine> dialogLines = new();

    protected override void OnCreate()
    {
        base.OnCreate();
        canvasGroup = GetComponent<PanelGroup>()!;
    }

    protected override int LineCount => dialogLines.Count;

    protected override string LineText(int index) => dialogLines[index].textFR;

    /// <summary>A line of scene data is known by its text's key; a line made by code has none.</summary>
    protected override string? SeenKey(int index) => Engine.Strings.KeyOf(dialogLines[index], nameof(DialogLine.textFR));

    protected override string? SpeakerOf(int index)
    {
        DialogLine line = dialogLines[index];
        return (line.Aelia ? GameText.SpeakerAelia : line.leftTalking ? GameText.SpeakerLea : GameText.SpeakerSteve).In(Engine);
    }

    /// <summary>The line on screen is laid out again for the new limit; as much of it stays shown as was.</summary>
    protected override void OnTextSizeChanged()
    {
        if (!active || !HasCurrentLine)
        {
            return;
        }
        GetTextLine();
        lineCharCount = GetCharCountLine();
        actualChar = Math.Min(actualChar, lineCharCount);
        if (actualChar > 0 || lineFinished)
        {
            ShowTyped(lineFinished ? stringLine : stringLine[..actualChar]);
        }
    }

    protected override void RunLineEvents(int index)
    {
        EventList events = dialogLines[index].actionAfterLine;
        if (events.Count > 0)
        {
            events.Invoke();
        }
    }

    /// <summary>Makes the view take input (interactable and blocking) or let it through.</summary>
    protected void SetInput(bool on)
    {
        if (canvasGroup is not null)
        {
            canvasGroup.Interactable = on;
            canvasGroup.BlocksInput = on;
        }
    }

    /// <summary>Sets a panel group's opacity; a group left out of the scene data is skipped.</summary>
    protected static void SetAlpha(PanelGroup? group, float alpha)
    {
        if (group is not null)
        {
            group.Alpha = alpha;
        }
    }
}
