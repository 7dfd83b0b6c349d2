using WhatFate.Platform;

namespace WhatFate.Game;

/// <summary>
/// A typewriter that shows conversation lines (the dialog box and the mood view): the lines are
/// the sender's own list, and each line's event list runs when the line becomes current.
/// </summary>
public abstract class ConversationView : Typewriter
{
    /// <summary>The conversation shown: the sender's own list, not a copy.</summary>
    public List<DialogLine> dialogLines = new();

    protected override int LineCount => dialogLines.Count;

    protected override string LineText(int index) => dialogLines[index].textFR;

    protected override void RunLineEvents(int index)
    {
        EventList events = dialogLines[index].actionAfterLine;
        if (events.Count > 0)
        {
            events.Invoke();
        }
    }
}
