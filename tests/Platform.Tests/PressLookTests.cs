/*
 * Steps an engine through frames of 1/60 s with a simulated pointer and checks the button's drawn
 * colour, the opacity of its pressed picture and its scale. A press is one Frame with down, a
 * release one Frame with up, and plain Frames between them mean a held finger.
 */
using System.Numerics;

namespace WhatFate.Platform.Tests;

/// <summary>A button with a press look and a pressed picture in the middle of the screen; its press grows it, as the app's buttons do.</summary>
public sealed class PressLookTests
{
    private static readonly Color Rest = new(1f, 1f, 1f, 1f);
    private readonly Engine _engine;
    private readonly SceneObject _button;
    private readonly Image _look;

    public PressLookTests()
    {
        _engine = new Engine(new ContentLibrary(Path.GetTempPath(), TestContent.Registry));
        Scene scene = _engine.Scenes.OpenNew("P");
        _button = _engine.CreateObject("Button", scene: scene);
        _button.Rect.SizeDelta = new Vector2(400, 140);
        _engine.AddComponent<Image>(_button).Color = Rest;
        SceneObject down = _engine.CreateObject("Down", _button);
        _look = _engine.AddComponent<Image>(down);
        _look.Color = new Color(1f, 1f, 1f, 0f);
        _engine.AddComponent<PressLook>(_button).look = _look;
        Button b = _engine.AddComponent<Button>(_button);
        b.OnClick.Add("grow", () => _engine.Tweens.Scale(_button.Rect, new Vector3(1.5f, 1.5f, 1.5f), 1.2f));
    }

    /// <summary>
    /// Reads the colour from the layout's items. Single throws unless the button has exactly one,
    /// so give it no second source of items.
    /// </summary>
    private Color Drawn() => _engine.Layout.Items.Single(i => ReferenceEquals(i.Object, _button)).Color;

    private void Frame(bool down = false, bool up = false)
    {
        // Cleared first, and both flags set anew, so that a press or release lasts one frame only.
        _engine.Input.Clear();
        _engine.Input.PointerPosition = new Vector2(540, 960);
        _engine.Input.PrimaryPressed = down;
        _engine.Input.PrimaryReleased = up;
        _engine.Step(1f / 60);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_press_frame_changes_the_look_and_it_eases_back_after_the_finger_is_lifted(bool reduceMotion)
    {
        _engine.Accessibility.ReduceMotion = reduceMotion;
        Frame();
        Assert.Equal(Rest, Drawn());

        Assert.Equal(0f, _look.Color.A);

        Frame(down: true);
        Assert.NotEqual(Rest, Drawn());
        Assert.Equal(1f, _look.Color.A); // the pressed picture, whole on the frame of the press
        Assert.Equal(reduceMotion ? 1f : 0.95f, _button.Rect.LocalScale.X, 3);

        Frame(up: true);
        Assert.NotEqual(Rest, Drawn()); // still answering on the frame of the press
        Assert.Equal(1f, _look.Color.A);
        // Thirty frames are half a second, by which time the look must be back at rest.
        for (int i = 0; i < 30; i++)
        {
            Frame();
        }
        Assert.Equal(Rest, Drawn());
        Assert.Equal(0f, _look.Color.A);
    }

    [Fact]
    public void The_dip_ends_before_the_press_so_its_grow_starts_from_rest_and_is_left_alone()
    {
        Frame();
        Frame(down: true);
        Frame(up: true);
        for (int i = 0; i < 12; i++)
        {
            Frame();
        }
        // About 0.2 s into a 1.2 s grow from 1 to 1.5, an even pace would give 1 + 0.5 / 6 = 1.08;
        // a dip still holding the scale would leave it at 1 or below.
        Assert.True(_button.Rect.LocalScale.X > 1.05f, $"the grow went on: {_button.Rect.LocalScale.X}");
    }

    [Fact]
    public void A_finger_held_keeps_the_look_until_it_is_lifted()
    {
        Frame();
        Frame(down: true);
        for (int i = 0; i < 60; i++)
        {
            Frame();
        }
        // A second has gone by with no release, twice the time the look is given to ease back
        // after one.
        Assert.NotEqual(Rest, Drawn());
        Assert.Equal(0.95f, _button.Rect.LocalScale.X, 3);
    }
}
