using WhatFate.Game;
using WhatFate.Platform;

namespace WhatFate.Tests;

/// <summary>The menu's corner button stands above every scene and dims with the covers between places.</summary>
public sealed class MenuButtonTests : IDisposable
{
    public void Dispose() => Player.Reset();

    /// <summary>A player's run from the title with this input, the menu in place.</summary>
    private static GameHost Start(string input)
    {
        GameHost host = GameSetup.Start(GameSetup.Content(null), new GameStart { Script = InputScript.Parse(input), CatchComponentErrors = false });
        PlayerSetup.Prepare(new Options(), player: false, _ => { });
        host.Engine.Scenes.StartAt(Options.FirstScene);
        PlayerSetup.Start(host.Engine);
        return host;
    }

    private static float Alpha(GameHost host) => host.Find("Menu/Button")!.GetComponent<PanelGroup>()!.Alpha;

    [Fact]
    public void The_menu_button_dims_with_the_covers_between_places_and_can_still_be_pressed()
    {
        // A tap at 2 s begins the story: the title fades to black, the street comes up out of it.
        GameHost host = Start("2 tap\n");
        host.RunUntil(0.1);
        Assert.InRange(Alpha(host), 0f, 0.3f); // the title's veil is still up
        host.RunUntil(1.9);
        Assert.Equal(1f, Alpha(host), 3); // the title shown: the button as the scene data sets it
        Assert.True(host.RunUntil(() => host.Engine.Scenes.Open.Any(s => s.Name == "Street"), 5));
        double street = host.Engine.Time;
        host.RunFor(0.05);
        Assert.InRange(Alpha(host), 0f, 0.05f); // the street under its black cover: the button goes dark with the screen
        host.RunFor(3);
        Assert.Equal(1f, Alpha(host), 3);

        // The same run, a click on the dimmed button: the menu opens.
        GameHost again = Start(FormattableString.Invariant($"2 tap\n{street + 0.05:0.000} click Menu/Button\n"));
        again.RunUntil(street + 0.05 - 0.02);
        Assert.InRange(Alpha(again), 0f, 0.35);
        again.RunUntil(street + 0.2);
        Assert.True(again.Find("Menu/Button")!.GetComponent<MenuOverlay>()!.IsOpen);
    }

    [Fact]
    public void On_a_journey_left_alone_the_button_steps_back_and_a_key_brings_it_again()
    {
        GameHost host = GameSetup.Start(GameSetup.Content(null), new GameStart { Autoplay = true, CatchComponentErrors = false });
        PlayerSetup.Prepare(new Options(), player: false, _ => { });
        host.Engine.Scenes.StartAt(Options.FirstScene);
        PlayerSetup.Start(host.Engine);
        Assert.True(host.RunUntil(() => host.Find("Dialog/Travel") is { } travel && host.Engine.Layout.Opacity(travel) > 0.99f, 300), "no journey");
        host.RunFor(2.5);
        Assert.InRange(Alpha(host), 0.39f, 0.41f); // stepped back, the same button at a lower opacity
        host.PressKey(Key.Shift);
        host.RunFor(0.5);
        Assert.Equal(1f, Alpha(host), 2);
    }

    [Fact]
    public void While_the_menu_is_open_the_button_is_not_there_and_the_ring_never_reaches_it()
    {
        // Esc at 3 s opens the menu over the title; Tab walks the ring over its card.
        GameHost host = Start("3 key Escape\n3.05 keyup Escape\n");
        host.RunUntil(2.9);
        Assert.Equal(1f, Alpha(host), 3);
        host.RunUntil(3.1);
        MenuOverlay menu = host.Find("Menu/Button")!.GetComponent<MenuOverlay>()!;
        Assert.True(menu.IsOpen);
        Assert.Equal(0f, Alpha(host));
        for (int i = 0; i < 8; i++)
        {
            host.PressKey(Key.Tab);
            host.RunFor(0.05);
            Assert.NotEqual("Menu/Button", host.Engine.Focus.Current?.Path);
        }
        menu.Resume();
        host.RunFor(0.05);
        Assert.Equal(1f, Alpha(host), 3);
    }
}
