/*
 * Plays the content's app scene with key presses and checks which controls the focus offers and
 * where its ring stands. Start makes a host on the scene, ToBase taps through the greeting, Press
 * tabs to a control and presses Enter, and Settle waits until the app takes input again. Tests
 * chain these and then read Engine.Focus. The app and its dialog box are found through static
 * instances, so Start resets the game state before each scene and Dispose resets it after each
 * test.
 */
using WhatFate.Platform;

namespace WhatFate.Game.Tests.App;

/// <summary>The keyboard and gamepad focus over the game's own app scene, played headless.</summary>
public sealed class AppFocusTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test and each theory row, so this runs
    /// after every one of them.
    /// </summary>
    public void Dispose() => GameState.Reset();

    private static GameHost Start(float fps = 60, params string[] flags)
    {
        GameState.Reset();
        // After the reset and before StartAt, so that the flags are there when the scene's
        // components come up. The registry below needs both assemblies, as the scene mixes
        // platform and game components.
        StoryFlags.Set(flags);
        var registry = new ComponentRegistry(typeof(Component).Assembly, typeof(GameAssembly).Assembly);
        var host = new GameHost(new ContentLibrary(AppSceneTests.ContentDir(), registry), fps);
        host.Engine.Scenes.StartAt("App");
        return host;
    }

    /// <summary>Taps through the greeting until the app takes input on its base screen.</summary>
    private static void ToBase(GameHost host)
    {
        // Taps only when a line is finished. The 60 is a point in game time, not a duration, as
        // the other calls that add to Engine.Time show.
        Assert.True(host.RunUntil(() =>
        {
            if (DialogUI.instance is { active: true, inDialog: true, lineFinished: true })
            {
                host.Tap();
            }
            // Both conditions are needed: a box that is still open keeps the focus from the app's
            // buttons even when the app itself can act.
            return AppGroup.instance!.canAct && DialogUI.instance is { active: false };
        }, 60));
    }

    private static void Settle(GameHost host) =>
        Assert.True(host.RunUntil(() => AppGroup.instance!.canAct, host.Engine.Time + 20), "the app never took input again");

    /// <summary>
    /// The Tab switches keyboard navigation on, and two frames let the focus gather its controls
    /// before their names are joined in focus order.
    /// </summary>
    private static string Order(GameHost host)
    {
        host.PressKey(Key.Tab);
        host.RunFrames(2);
        return string.Join(" ", host.Engine.Focus.Controls.Select(c => c.Name));
    }

    /// <summary>Presses a control with the keyboard: Tab until the ring is on it, then Enter.</summary>
    private static void Press(GameHost host, string name)
    {
        // Presses no Tab when the ring is already on the control. Twelve tries are more than one
        // round of the longest list here, which has eight controls.
        for (int n = 0; n < 12 && host.Engine.Focus.Current?.Name != name; n++)
        {
            host.PressKey(Key.Tab);
            host.RunFrames(2);
        }
        // Checked before Enter, so a control that cannot be reached fails by name instead of
        // another one being pressed.
        Assert.Equal(name, host.Engine.Focus.Current?.Name);
        host.PressKey(Key.Enter);
        host.RunFrames(2);
    }

    [Theory]
    // (mode flag, the presses that lead to the screen, its controls in reading order)
    [InlineData("", "", "Cat1 Cat2 Cat3 Cat4 Help Talk QuitNormal")]
    [InlineData("", "Cat1", "Return Way1 Way2 Talk")]
    [InlineData("", "Cat2 Way2", "Return Warp Talk")]
    [InlineData("", "Help", "Return Talk")]
    [InlineData("", "QuitNormal", "YesNormal No Ask")]
    [InlineData("AeliaSecondPlayer", "", "Cat1 Cat2 Cat3 Cat4 Help Talk QuitNormal")]
    [InlineData("AeliaSecondPlayer", "QuitNormal", "YesSteve No Ask")]
    [InlineData("AeliaSpecial", "", "Special Cat1 Cat2 Cat3 Cat4 Help Talk QuitAelia")]
    [InlineData("AeliaSpecial", "Special", "Return Way1 Way2 Talk")]
    [InlineData("AeliaSpecial", "QuitAelia", "YesAelia No Ask")]
    public void Each_screen_of_the_app_is_gone_through_in_reading_order(string flag, string presses, string order)
    {
        // No flag must mean an empty list; passing the empty string on would hand over one flag
        // without a name.
        GameHost host = flag == "" ? Start() : Start(60, flag);
        ToBase(host);
        // Dropping empty entries makes an empty list of presses run no round at all. "Cat2 Way2"
        // runs two, base to ways and ways to confirm, and Order then gives "Return Warp Talk".
        foreach (string name in presses.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            Press(host, name);
            Settle(host);
        }
        Assert.Equal(order, Order(host));
    }

    [Fact]
    public void The_ring_never_stands_on_a_button_of_a_locked_or_talking_app()
    {
        GameHost host = Start();
        // The greeting: the app is locked and its box takes the taps.
        host.RunUntil(3);
        host.PressKey(Key.Tab);
        host.RunFrames(2);
        Assert.True(host.Engine.Focus.Navigating);
        Assert.Null(host.Engine.Focus.Current);
        Assert.Empty(host.Engine.Focus.Controls);
        ToBase(host);
        host.RunFrames(1);
        // No further Tab is pressed: navigation stayed on from the greeting, so the ring appears
        // by itself once the app is free.
        Assert.Equal("Cat1", host.Engine.Focus.Current?.Name);
        // Every frame of a move between screens: no ring, no control.
        Press(host, "Cat3");
        int lockedFrames = 0;
        host.AfterFrame = h =>
        {
            if (!AppGroup.instance!.canAct)
            {
                lockedFrames++;
                Assert.Null(h.Engine.Focus.Current);
                Assert.Empty(h.Engine.Focus.Controls);
            }
        };
        Settle(host);
        // Proves that the checks in the hook really ran: 200 frames at 60 a second are over 3.3 s
        // of locked app.
        Assert.True(lockedFrames > 200);
        host.AfterFrame = null;
        // Aelia's remark: the box takes Space, the app's buttons wait.
        Press(host, "Talk");
        host.RunFrames(30);
        Assert.True(DialogUI.instance!.active);
        Assert.Null(host.Engine.Focus.Current);
        Assert.True(host.RunUntil(() =>
        {
            if (DialogUI.instance is { inDialog: true, lineFinished: true })
            {
                host.Tap();
            }
            return !DialogUI.instance.active;
        }, host.Engine.Time + 30));
        host.RunFrames(2);
        Assert.Equal("Talk", host.Engine.Focus.Current?.Name);
    }

    /// <summary>
    /// The counts are exact, so a change in how the growth follows the frame time shows up. 216
    /// frames at 60 a second are 3.6 s and 109 at 30 are about 3.63 s, nearly the same time at both
    /// rates.
    /// </summary>
    [Theory]
    [InlineData(60, 216)]
    [InlineData(30, 109)]
    public void Enter_held_on_the_warp_button_makes_the_cover_opaque_after(float fps, int frames)
    {
        GameHost host = Start(fps);
        ToBase(host);
        Press(host, "Cat1");
        Settle(host);
        Press(host, "Way1");
        Settle(host);
        for (int n = 0; n < 5 && host.Engine.Focus.Current?.Name != "Warp"; n++)
        {
            host.PressKey(Key.Tab);
            host.RunFrames(2);
        }
        Assert.Equal("Warp", host.Engine.Focus.Current?.Name);
        // KeyDown without KeyUp keeps Enter held through the frames stepped below.
        host.KeyDown(Key.Enter);
        int held = 0;
        while (!AppGroup.instance!.storyActivated)
        {
            // The ring stays on the button while it swells past the screen.
            Assert.Equal("Warp", host.Engine.Focus.Current?.Name);
            host.Frame();
            held++;
            Assert.True(held < 1000);
        }
        Assert.Equal(frames, held);
        Assert.InRange(AppGroup.instance.buttonWarp.Rect.LocalScale.X, 6f, 6.1f);
    }

    [Fact]
    public void Letting_Enter_go_on_the_warp_button_runs_it_back_as_a_lifted_finger_does()
    {
        GameHost host = Start();
        ToBase(host);
        Press(host, "Cat1");
        Settle(host);
        Press(host, "Way1");
        Settle(host);
        while (host.Engine.Focus.Current?.Name != "Warp")
        {
            host.PressKey(Key.Tab);
            host.RunFrames(2);
        }
        host.KeyDown(Key.Enter);
        // About 1.7 s at 60 frames a second, well short of the 216 frames a full hold takes, so
        // the button is still growing when the key is let go.
        host.RunFrames(100);
        AppGroup app = AppGroup.instance!;
        Assert.True(app.warping);
        float grown = app.buttonWarp.Rect.LocalScale.X;
        host.KeyUp(Key.Enter);
        host.RunFrames(1);
        Assert.False(app.warping);
        host.RunFrames(10);
        Assert.True(app.buttonWarp.Rect.LocalScale.X < grown);
        Assert.False(app.storyActivated);
    }
}
