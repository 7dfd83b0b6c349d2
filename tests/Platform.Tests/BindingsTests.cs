namespace WhatFate.Platform.Tests;

/// <summary>
/// A command's new key or pad button takes the place of its first; a key another command had is
/// swapped, never lost; keys the game keeps are refused; Defaults puts every list back; the wait
/// for a new key takes the frame's press from everything else, and Esc cancels it.
/// </summary>
public sealed class BindingsTests
{
    private static string Lists(Bindings b) =>
        string.Join(" | ", Bindings.All.Select(c => $"{c}: {string.Join(",", b.Keys(c))}/{string.Join(",", b.Pads(c))}"));

    public static TheoryData<string, Func<Bindings, bool>, bool, string[]> Sets => new()
    {
        // A key free until now: the first key goes, the others stay.
        { "a free key", b => b.Set(Command.Tap, Key.T), true, ["Tap: T/A"] },
        // A key of another command: that command gets the replaced key in its place.
        { "another's key", b => b.Set(Command.Tap, Key.M), true, ["Tap: M/A", "Mute: Space/"] },
        { "another's second key", b => b.Set(Command.FocusBack, Key.Down), true, ["FocusNext: Tab,Up,Right/Down,Right", "FocusBack: Down,Left/Up,Left"] },
        // A key the command has already comes first.
        { "its own second key", b => b.Set(Command.FocusNext, Key.Right), true, ["FocusNext: Right,Down,Tab/Down,Right"] },
        { "another's pad button", b => b.Set(Command.Menu, PadButton.A), true, ["Tap: Space/Start", "Menu: Escape/A,B"] },
        // A command with no button to give takes one: the other keeps the rest of its list.
        { "a button for a command with none", b => b.Set(Command.History, PadButton.Right), true, ["History: H/Right", "FocusNext: Tab,Down,Right/Down"] },
        // Escape stays the menu's: a free key goes in front of it, another's is refused.
        { "a free key for the menu", b => b.Set(Command.Menu, Key.P), true, ["Menu: P,Escape/Start,B"] },
        { "another's key for the menu", b => b.Set(Command.Menu, Key.M), false, [] },
        { "Escape", b => b.Set(Command.Tap, Key.Escape), false, [] },
        { "Shift", b => b.Set(Command.Skip, Key.Shift), false, [] },
        { "Page Down", b => b.Set(Command.Tap, Key.PageDown), false, [] },
        { "a shoulder button", b => b.Set(Command.Tap, PadButton.PageUp), false, [] },
    };

    [Theory]
    [MemberData(nameof(Sets))]
    public void A_new_key_takes_the_first_place_and_a_key_in_use_is_swapped(string what, Func<Bindings, bool> set, bool taken, string[] changed)
    {
        var bindings = new Bindings();
        string before = Lists(new Bindings());

        Assert.Equal(taken, set(bindings));

        string[] now = Lists(bindings).Split(" | ");
        string[] was = before.Split(" | ");
        var differs = now.Where((line, i) => line != was[i]).ToArray();
        Assert.True(changed.SequenceEqual(differs), $"{what}: {string.Join(" | ", differs)}");
        // A key or a button gives one command at most, and every key bound before still is.
        var keys = Bindings.All.SelectMany(bindings.Keys).ToList();
        var pads = Bindings.All.SelectMany(bindings.Pads).ToList();
        Assert.Equal(keys.Count, keys.Distinct().Count());
        Assert.Equal(pads.Count, pads.Distinct().Count());
        Assert.Equal(bindings.IsDefault, !taken);
    }

    [Fact]
    public void Defaults_puts_every_list_back()
    {
        var bindings = new Bindings();
        bindings.Set(Command.Tap, Key.M);
        bindings.Set(Command.FocusNext, PadButton.Y);
        bindings.Set(Command.Press, PadButton.A);
        Assert.False(bindings.IsDefault);

        bindings.Reset();

        Assert.Equal(Lists(new Bindings()), Lists(bindings));
        Assert.True(bindings.IsDefault);
    }

    [Fact]
    public void A_file_gives_its_lists_to_the_commands_it_names_and_a_broken_one_keeps_its_defaults()
    {
        var bindings = new Bindings();
        var given = new Dictionary<Command, (IReadOnlyList<Key>, IReadOnlyList<PadButton>)>
        {
            // Space and M trade places: good together.
            [Command.Tap] = ([Key.M], [PadButton.A]),
            [Command.Mute] = ([Key.Space], []),
            // A key the game keeps.
            [Command.History] = ([Key.Escape], []),
            // F9 twice, and F9 given to the screenshot too: both keep their defaults.
            [Command.FullScreen] = ([Key.F9], []),
            [Command.Screenshot] = ([Key.F9], []),
            // Tab is the next button's by default, which the file does not name.
            [Command.Skip] = ([Key.Tab], [PadButton.RightTrigger]),
        };

        IReadOnlyList<Command> refused = bindings.Load(given);

        Assert.Equal([Command.History, Command.FullScreen, Command.Skip, Command.Screenshot], refused.Order());
        Assert.Equal([Key.M], bindings.Keys(Command.Tap));
        Assert.Equal([Key.Space], bindings.Keys(Command.Mute));
        foreach (Command c in refused)
        {
            Assert.Equal(Bindings.DefaultKeys(c), bindings.Keys(c));
        }
    }

    private static (InputFrame Input, List<(Key?, PadButton?)> Caught) Waiting()
    {
        var input = new InputFrame();
        var caught = new List<(Key?, PadButton?)>();
        input.Catch = new KeyCatch((k, b) => caught.Add((k, b)));
        return (input, caught);
    }

    [Theory]
    [InlineData("Escape", null, true)]
    [InlineData("click", null, true)]
    [InlineData("T", "T", true)]
    [InlineData("Space", "Space", true)]
    [InlineData("pad X", "X", true)]
    [InlineData("Shift", null, false)]
    public void The_wait_takes_the_frames_press_and_Esc_or_a_click_cancels_it(string pressed, string? bound, bool ends)
    {
        (InputFrame input, List<(Key? Key, PadButton? Pad)> caught) = Waiting();
        switch (pressed)
        {
            case "click":
                input.PrimaryPressed = true;
                break;
            case "pad X":
                input.SetPadDown(PadButton.X);
                break;
            default:
                input.SetKeyDown(Enum.Parse<Key>(pressed));
                break;
        }

        input.HandOverCatch();

        Assert.Equal(ends, caught.Count == 1);
        Assert.Equal(ends, input.Catch is null);
        if (ends)
        {
            Assert.Equal(bound, caught[0].Key?.ToString() ?? caught[0].Pad?.ToString());
        }
        // Nothing else sees the press: not the menu (Esc), not a tap, not a button.
        Assert.False(input.Back || input.Tap || input.PointerPressed || input.Any && !input.KeyHeld(Key.Shift));
    }
}
