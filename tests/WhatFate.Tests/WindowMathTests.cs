using System.Numerics;
using WhatFate.Platform;
using WhatFate.Platform.Raylib;

namespace WhatFate.WhatFate.Tests;

[Collection(WindowCollection.Name)]
public sealed class WindowMathTests
{
    [Theory]
    [InlineData(540, 960, 0.5f, 0f, 0f)]
    [InlineData(1600, 900, 0.46875f, 546.875f, 0f)]
    [InlineData(1080, 3840, 1f, 0f, 960f)]
    public void The_reference_screen_fits_and_is_centred(int w, int h, float scale, float ox, float oy)
    {
        Letterbox box = Letterbox.Fit(w, h);
        Assert.Equal(scale, box.Scale, 4);
        Assert.Equal(ox, box.OffsetX, 2);
        Assert.Equal(oy, box.OffsetY, 2);
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(1080f, 1920f)]
    [InlineData(300f, 1500f)]
    public void Pixels_and_reference_units_map_both_ways(float x, float y)
    {
        Letterbox box = Letterbox.Fit(1600, 900);
        Vector2 back = box.ToReference(box.ToPixels(new Vector2(x, y)));
        Assert.Equal(x, back.X, 2);
        Assert.Equal(y, back.Y, 2);
    }

    [Fact]
    public void The_top_left_pixel_of_the_screen_is_the_reference_top_left_and_bars_lie_outside()
    {
        Letterbox box = Letterbox.Fit(1600, 900);
        Vector2 topLeft = box.ToReference(new Vector2(546.875f, 0));
        Assert.Equal(new Vector2(0, 1920), topLeft);
        Assert.True(box.ToReference(new Vector2(10, 450)).X < 0);
        Assert.Equal((0, 0, 540, 960), Letterbox.Fit(540, 960).PixelRect(UiLayout.Screen));
        Assert.Equal((0, 480, 270, 480), Letterbox.Fit(540, 960).PixelRect(new RectF(0, 0, 540, 960)));
    }

    [Theory]
    [InlineData(2f, 0f, 25f, 100f, 50f)]
    [InlineData(0.5f, 25f, 0f, 50f, 100f)]
    [InlineData(1f, 0f, 0f, 100f, 100f)]
    public void A_preserved_aspect_fits_centred(float aspect, float x, float y, float w, float h)
    {
        Assert.Equal(new RectF(x, y, w, h), DrawListRenderer.Fit(new RectF(0, 0, 100, 100), aspect));
    }

    [Fact]
    public void Touches_begin_move_stay_and_end()
    {
        var tracker = new TouchTracker();
        var input = new InputFrame();
        TouchPhase[] Frame(params (int, Vector2)[] points)
        {
            input.Clear();
            tracker.Update(points, input);
            return Enumerable.Range(0, input.TouchCount).Select(i => input.GetTouch(i).Phase).ToArray();
        }
        Assert.Equal([TouchPhase.Began], Frame((7, new Vector2(10, 10))));
        Assert.True(input.Tap);
        Assert.Equal([TouchPhase.Stationary, TouchPhase.Began], Frame((7, new Vector2(10, 10)), (8, new Vector2(50, 50))));
        Assert.Equal([TouchPhase.Moved, TouchPhase.Ended], Frame((7, new Vector2(20, 10))));
        Assert.Equal(new Vector2(50, 50), input.GetTouch(1).Position);
        Assert.Equal([TouchPhase.Ended], Frame());
        Assert.True(input.PointerReleased);
        Assert.Empty(Frame());
    }

    [Fact]
    public void Button_edges_between_two_frames_come_out_one_a_frame_in_order()
    {
        var edges = new ButtonEdges();
        // Two clicks between two frames (a press and a release each), then a press of the next frame.
        edges.Sample(true, false);
        edges.Sample(false, true);
        edges.Sample(true, false);
        edges.Sample(false, true);
        Assert.Equal((true, false), edges.Next());
        edges.Sample(true, false);
        Assert.Equal([(false, true), (true, false), (false, true), (true, false), (false, false)],
            Enumerable.Range(0, 5).Select(_ => edges.Next()).ToArray());
        // A burst beyond the capacity keeps its first edges and drops the rest.
        for (int i = 0; i < ButtonEdges.Capacity + 5; i++)
        {
            edges.Sample(i % 2 == 0, i % 2 == 1);
        }
        Assert.Equal(ButtonEdges.Capacity, edges.Pending);
        Assert.Equal((true, false), edges.Next());
    }
}
