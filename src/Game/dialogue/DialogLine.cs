using WhatFate.Platform;

namespace WhatFate.Game;

/// <summary>A portrait expression asked for by a conversation line. Other stored values act as Empty.</summary>
public enum Mood
{
    Empty = 0,
    Normal = 1,
    Smile = 2,
    Happy = 3,
    Angry = 4,
    Sad = 5,
    wut = 6,
}

/// <summary>Camera moves; declared beside the line records, used by nothing yet.</summary>
public enum CamMove
{
    Undef = 0,
    GD = 1,
    DG = 2,
    Zoom = 3,
    BH = 4,
    other1 = 5,
    other2 = 6,
    other3 = 7,
}

/// <summary>Who stands where; declared beside the line records, used by nothing yet.</summary>
public enum Perso
{
    Left = 0,
    Right = 1,
    Pika = 2,
    DK = 3,
}

/// <summary>One line of a conversation, authored in scene data.</summary>
public sealed class DialogLine
{
    public Mood LeaMood;
    public Mood SteveMood;
    public bool leftTalking;
    public bool Aelia;
    public string textFR = "";
    public string name = "";
    public EventList actionAfterLine = new();

    /// <summary>For scene data: every field comes from the file.</summary>
    public DialogLine()
    {
    }

    /// <summary>A line from its text alone: both portraits Normal, spoken by the right-hand one, no action.</summary>
    public DialogLine(string text)
    {
        textFR = text;
        LeaMood = Mood.Normal;
        SteveMood = Mood.Normal;
    }
}

/// <summary>One line of a narrated story; "&amp;" first starts a page, "&amp;@" shows the ending picture.</summary>
public sealed class StoryLine
{
    public StoryLine(string text) => this.text = text;

    public string text;
}
