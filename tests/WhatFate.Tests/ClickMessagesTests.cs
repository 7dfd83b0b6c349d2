using WhatFate.Platform.Raylib;
using M = WhatFate.Platform.Raylib.ClickMessages;

namespace WhatFate.Tests;

/// <summary>
/// The Windows build's clicks: Windows' button messages, heard between two reads as one poll of
/// the window's events hears them, become one edge per frame, so a tap whose press and release
/// come together is a press and then a release.
/// </summary>
public sealed class ClickMessagesTests
{
    public static TheoryData<string, uint[], string, bool> Polls => new()
    {
        // what, the messages of one poll, the edges the frames then get (D down, U up), whether the right button went down
        { "a tap within one poll", [M.LeftDown, M.LeftUp], "DU", false },
        { "two taps within one poll", [M.LeftDown, M.LeftUp, M.LeftDown, M.LeftUp], "DUDU", false },
        { "a double click's second press", [M.LeftDown, M.LeftUp, M.LeftDoubleClick, M.LeftUp], "DUDU", false },
        { "a press held on", [M.LeftDown], "D", false },
        { "a release whose press was elsewhere", [M.LeftUp], "", false },
        { "a second press without a release counts once", [M.LeftDown, M.LeftDown, M.LeftUp], "DU", false },
        { "the right button", [M.RightDown, 0x0205], "", true },
        { "other messages", [0x0200, 0x000F, 0x020A], "", false },
    };

    [Theory]
    [MemberData(nameof(Polls))]
    public void Every_button_message_of_a_poll_reaches_the_game_one_frame_at_a_time(string what, uint[] messages, string frames, bool secondary)
    {
        var clicks = new ClickMessages();
        foreach (uint m in messages)
        {
            clicks.Heard(m);
        }
        var edges = new ButtonEdges();
        clicks.Read(edges);
        string got = "";
        for (var e = edges.Next(); e.Pressed || e.Released; e = edges.Next())
        {
            got += e.Pressed ? "D" : "U";
        }
        Assert.True(frames == got, $"{what}: expected '{frames}', got '{got}'");
        Assert.Equal(secondary, clicks.SecondaryPressed);
    }
}
