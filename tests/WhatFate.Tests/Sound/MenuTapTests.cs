using WhatFate.Game;
using WhatFate.Platform;

namespace WhatFate.Tests.Sound;

/// <summary>
/// The menu's buttons tap as the app's do: each press plays the menu's tap once, before what the
/// press does, at the sound volume and never under the menu's duck (the tap is the menu's own).
/// </summary>
public sealed class MenuTapTests : IDisposable
{
    public void Dispose() => Player.Reset();

    [Fact]
    public void Every_press_through_the_menus_cards_taps_once_over_the_paused_world()
    {
        var audio = new RecordingAudio();
        GameHost host = GameSetup.Start(GameSetup.Content(null), new GameStart { Audio = audio, CatchComponentErrors = false });
        PlayerSetup.Prepare(new Options(), player: false, _ => { });
        host.Engine.Scenes.StartAt("Street");
        PlayerSetup.Start(host.Engine);
        host.RunFor(3);
        host.Find("Menu/Button")!.GetComponent<MenuOverlay>()!.Open();
        host.RunFor(0.5);
        AudioSource tap = host.Find("Menu/Sounds/Tap")!.GetComponent<AudioSource>()!;
        string[] presses =
        [
            "Screen/Main/History", "Screen/History/Back", "Screen/Main/Preferences", "Screen/Preferences/Rows/textSpeed/More",
            "Screen/Preferences/Rows/textSpeed/Less", "Screen/Preferences/Back", "Screen/Main/Quit", "Screen/Confirm/No", "Screen/Main/Resume",
        ];
        foreach (string path in presses)
        {
            int before = audio.Events.Count(e => e is { Kind: "play", Source: "Menu/Sounds/Tap", Clip: "tap" });
            SceneObject button = host.Find("Menu/" + path)!;
            Assert.True(button.ActiveInHierarchy, $"{path} is not shown");
            host.Click(button);
            host.RunFor(0.1);
            Assert.Equal(before + 1, audio.Events.Count(e => e is { Kind: "play", Source: "Menu/Sounds/Tap", Clip: "tap" }));
            // Under the menu the world is ducked; its own tap is not.
            Assert.Equal(tap.Volume * host.Engine.Mix.SoundVolume, tap.EffectiveVolume, 4);
        }
        Assert.False(host.Find("Menu/Screen")!.ActiveSelf);
    }
}
