/*
 * Checks how HideUnderTalk fades the quit window's card while a conversation is shown over it. The
 * test goes through one full cycle in order: open the window, start a talk, end it, close the
 * window and open it again.
 */
using WhatFate.Platform;

namespace WhatFate.Game.Tests.App;

public sealed class HideUnderTalkTests : IDisposable
{
    public void Dispose() => GameState.Reset();

    [Fact]
    public void The_quit_card_steps_back_under_a_conversation_and_is_whole_at_the_next_opening()
    {
        var f = new AppFixture(60).AtBase();
        PanelGroup card = f.Engine.AddComponent<PanelGroup>(f.Engine.CreateObject("Card", f.QuitWindow));
        f.Engine.AddComponent(f.Root, new HideUnderTalk { window = f.QuitWindow, card = card });

        f.App.ToQuitConfirm(f.QuitWindow);
        f.Seconds(0.5);
        Assert.Equal(1f, card.Alpha);
        f.Mood.InstaShowDialogUI([new DialogLine { textFR = "Wait." }]);
        f.Seconds(0.5);
        Assert.Equal(0f, card.Alpha);
        // The talk ends and the app closes the window: the card does not come back while it fades.
        f.Mood.HideDialogUI();
        f.App.ReturnFromQuitAfterSteve(f.QuitWindow);
        // Three frames at 60 fps are 0.05 s, well inside the closing, so a card that returned when
        // the talk ended would be caught here.
        f.Frames(3);
        Assert.Equal(0f, card.Alpha);
        f.Seconds(0.5);
        Assert.False(f.QuitWindow.ActiveSelf);

        f.App.ToQuitConfirm(f.QuitWindow);
        // Two frames leave no time for a fade: the card has to be whole at once on reopening.
        f.Frames(2);
        Assert.Equal(1f, card.Alpha);
    }
}
