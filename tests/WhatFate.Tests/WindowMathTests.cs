using System.Numerics;
using WhatFate.Platform;
using WhatFate.Platform.Raylib;

namespace WhatFate.WhatFate.Tests;

[Collection(WindowCollection.First)]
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

    private static DrawItem Box(SceneObject obj, float x, float y, float alpha = 1f) => new()
    {
        Kind = DrawKind.Image, Object = obj, World = Matrix3x2.CreateTranslation(x, y), Local = new RectF(0, 0, 100, 100),
        Color = new Color(1, 1, 1, alpha), Clip = -1,
    };

    private static readonly PixelRect Screen = new(0, 0, 1080, 1920);

    /// <summary>Reference units straight to pixels, y up: a box at (x, y) covers pixels x..x+100, 1820-y..1920-y.</summary>
    private static PixelRect Bounds(DrawItem item, RectF? clip) =>
        PixelRect.Around(item.World * new Matrix3x2(1, 0, 0, -1, 0, 1920), item.Local, 0);

    private static (SceneObject Sky, SceneObject Logo, SceneObject Label, Engine Engine) Objects()
    {
        var engine = new Engine(new ContentLibrary(Path.GetTempPath(), new ComponentRegistry()));
        return (engine.CreateObject("Sky"), engine.CreateObject("Logo"), engine.CreateObject("Label"), engine);
    }

    [Fact]
    public void A_frame_diff_finds_what_moved_where_it_was_and_where_it_went()
    {
        (SceneObject sky, SceneObject logo, SceneObject label, Engine engine) = Objects();
        var diff = new FrameDiff();
        void Compare(params DrawItem[] items) => diff.Compare(items, [], Screen, Bounds);

        Compare(Box(sky, 0, 0), Box(logo, 100, 100), Box(label, 500, 500));
        Assert.True(diff.Whole);
        Compare(Box(sky, 0, 0), Box(logo, 100, 100), Box(label, 500, 500));
        Assert.Empty(diff.Rects);
        Compare(Box(sky, 0, 0), Box(logo, 100, 100, alpha: 0.9995f), Box(label, 500, 500));
        Assert.Empty(diff.Rects); // the same bytes are drawn
        Compare(Box(sky, 0, 0), Box(logo, 100, 100, alpha: 0.5f), Box(label, 500, 500));
        Assert.Equal([new PixelRect(100, 1720, 100, 100)], diff.Rects);
        Assert.Equal(1, diff.FirstChanged);
        // The label jumps far: the place it left and the place it went, apart.
        Compare(Box(sky, 0, 0), Box(logo, 100, 100, alpha: 0.5f), Box(label, 800, 1500));
        Assert.Equal([new PixelRect(500, 1320, 100, 100), new PixelRect(800, 320, 100, 100)], diff.Rects);
        Assert.Equal(2, diff.FirstChanged);
        // A move to an overlapping place is one rectangle.
        Compare(Box(sky, 0, 0), Box(logo, 100, 100, alpha: 0.5f), Box(label, 850, 1500));
        Assert.Equal([new PixelRect(800, 320, 150, 100)], diff.Rects);
        // Something goes: the place it left; something comes: the place it came to.
        Compare(Box(sky, 0, 0), Box(logo, 100, 100, alpha: 0.5f));
        Assert.False(diff.Whole);
        Assert.Equal([new PixelRect(850, 320, 100, 100)], diff.Rects);
        Assert.Equal(2, diff.FirstChanged);
        Compare(Box(sky, 0, 0), Box(logo, 100, 100, alpha: 0.5f), Box(label, 850, 1500));
        Assert.Equal([new PixelRect(850, 320, 100, 100)], diff.Rects);
        Assert.Equal(2, diff.FirstChanged);
        // Two swap places in the draw order: what moved in it is drawn again where it is, the first change counted in the new list.
        Compare(Box(logo, 100, 100, alpha: 0.5f), Box(sky, 0, 0), Box(label, 850, 1500));
        Assert.Equal([new PixelRect(100, 1720, 100, 100)], diff.Rects);
        Assert.Equal(0, diff.FirstChanged);
        // Many small changes end in at most a few rectangles that hold them all.
        SceneObject[] dots = Enumerable.Range(0, 10).Select(i => engine.CreateObject("Dot" + i)).ToArray();
        Compare(dots.Select((d, i) => Box(d, i * 100, i * 150)).ToArray());
        Compare(dots.Select((d, i) => Box(d, i * 100, i * 150, alpha: 0.5f)).ToArray());
        Assert.InRange(diff.Rects.Count, 1, FrameDiff.MaxRects);
        Assert.All(dots.Select((d, i) => Bounds(Box(d, i * 100, i * 150), null)),
            b => Assert.Contains(diff.Rects, r => r.Intersect(b) == b));
        diff.Forget();
        Compare(dots.Select((d, i) => Box(d, i * 100, i * 150, alpha: 0.5f)).ToArray());
        Assert.True(diff.Whole);
    }

    [Fact]
    public void With_slack_a_slow_fade_waits_a_few_bytes_never_more_and_is_drawn_as_it_is_once_still()
    {
        (SceneObject sky, SceneObject logo, SceneObject label, _) = Objects();
        var diff = new FrameDiff();
        PixelRect logoAt = new(100, 1720, 100, 100);
        diff.Compare([Box(sky, 0, 0), Box(logo, 100, 100, alpha: 0.5f), Box(label, 500, 500)], [], Screen, Bounds);
        // The logo fades by a byte a frame: drawn every third frame, never more than two bytes behind.
        var drawn = new List<int>();
        byte shown = 128;
        for (int frame = 1; frame <= 12; frame++)
        {
            float alpha = (128 - frame) / 255f;
            diff.Compare([Box(sky, 0, 0), Box(logo, 100, 100, alpha), Box(label, 500, 500)], [], Screen, Bounds, slack: true);
            if (diff.Rects.Count > 0)
            {
                Assert.Equal([logoAt], diff.Rects);
                drawn.Add(frame);
                shown = (byte)(128 - frame);
            }
            Assert.InRange(shown - (128 - frame), 0, FrameDiff.ColourSlack);
            Assert.Equal(shown != 128 - frame, diff.Behind);
        }
        Assert.Equal([3, 6, 9, 12], drawn);
        // A fast change is drawn at once; a slow one waits until the frame stops moving.
        diff.Compare([Box(sky, 0, 0), Box(logo, 100, 100, 50 / 255f), Box(label, 500, 500)], [], Screen, Bounds, slack: true);
        Assert.Equal([logoAt], diff.Rects);
        diff.Compare([Box(sky, 0, 0), Box(logo, 100, 100, 49 / 255f), Box(label, 500, 500)], [], Screen, Bounds, slack: true);
        Assert.Empty(diff.Rects);
        Assert.True(diff.Behind);
        diff.Compare([Box(sky, 0, 0), Box(logo, 100, 100, 49 / 255f), Box(label, 500, 500)], [], Screen, Bounds);
        Assert.Equal([logoAt], diff.Rects);
        Assert.False(diff.Behind);
        // What is drawn again anyway takes a waiting item along whole, in its new colour.
        diff.Compare([Box(sky, 0, 0), Box(logo, 100, 100, 48 / 255f), Box(label, 150, 150)], [], Screen, Bounds, slack: true);
        Assert.False(diff.Behind);
        Assert.Contains(diff.Rects, r => r.Intersect(logoAt) == logoAt);
        // Still, nothing is behind and nothing is drawn.
        diff.Compare([Box(sky, 0, 0), Box(logo, 100, 100, 48 / 255f), Box(label, 150, 150)], [], Screen, Bounds, slack: true);
        Assert.Empty(diff.Rects);
        Assert.False(diff.Behind);
    }

    [Fact]
    public void The_back_buffer_gets_the_changes_it_has_not_seen_and_everything_where_its_age_is_unknown()
    {
        var shown = new ShownFrames();
        PixelRect a = new(0, 0, 10, 10), b = new(20, 0, 10, 10), c = new(40, 0, 10, 10), screen = new(0, 0, 100, 200), wide = new(0, 0, 120, 200);
        // (changes of this frame, null for everything; the back buffer's age; the window's size; what is put there)
        (PixelRect[]? Changed, int Age, int W, int H, PixelRect[] Put)[] frames =
        [
            ([a], 1, 100, 200, [screen]),          // the first frame: what the buffer holds was not drawn here
            ([a], 1, 100, 200, [a]),
            ([b], 2, 100, 200, [b, a]),            // two frames old: this frame's changes and the last one's
            ([c], 3, 100, 200, [c, b, a]),
            ([a], 0, 100, 200, [screen]),          // age unknown
            (null, 1, 100, 200, [screen]),         // everything changed
            ([b], 2, 100, 200, [screen]),          // the frame in between changed everything
            ([c], 1, 100, 200, [c]),
            ([a, new(95, 195, 10, 10)], 1, 100, 200, [a, new(95, 195, 5, 5)]), // kept inside the window
            ([a], 9, 100, 200, [screen]),          // older than remembered
            ([a], 1, 120, 200, [wide]),            // resized
            ([b], 2, 120, 200, [wide]),            // the frame before was another size
            ([c], 1, 120, 200, [c]),
            ([], 1, 120, 200, []),                 // nothing changed (a screenshot of a still screen)
            ([a], 2, 120, 200, [a]),
        ];
        foreach ((PixelRect[]? changed, int age, int w, int h, PixelRect[] put) in frames)
        {
            Assert.Equal(put, shown.Plan(changed, age, w, h));
        }
    }

    [Fact]
    public void With_slack_a_move_under_a_quarter_pixel_waits_and_is_drawn_where_it_is_once_still()
    {
        (SceneObject sky, SceneObject logo, SceneObject label, _) = Objects();
        var diff = new FrameDiff();
        DrawItem At(float x) => Box(logo, x, 100, alpha: 0.5f);
        void Compare(float x, bool slack) => diff.Compare([Box(sky, 0, 0), At(x), Box(label, 500, 500)], [], Screen, Bounds, slack, moveSlack: 0.25f);
        Compare(100, slack: false);
        var drawn = new List<int>();
        for (int frame = 1; frame <= 8; frame++)
        {
            Compare(100 + frame * 0.1f, slack: true); // a tenth of a unit a frame: drawn once it is more than a quarter off
            if (diff.Rects.Count > 0)
            {
                drawn.Add(frame);
            }
        }
        Assert.Equal([3, 6], drawn);
        Assert.True(diff.Behind);
        Compare(100 + 0.8f, slack: false); // still: drawn where it is
        Assert.NotEmpty(diff.Rects);
        Assert.False(diff.Behind);
        Compare(105, slack: true); // a move past the slack is drawn at once
        Assert.NotEmpty(diff.Rects);
    }

    [Fact]
    public void Told_what_the_layout_redid_the_frame_diff_finds_what_a_whole_comparison_finds()
    {
        var engine = new Engine(new ContentLibrary(Path.GetTempPath(), new ComponentRegistry()));
        Scene scene = engine.Scenes.OpenNew("Many");
        var images = new List<Image>();
        for (int i = 0; i < 60; i++)
        {
            SceneObject o = engine.CreateObject("I" + i, scene: scene);
            o.Rect.AnchoredPosition = new Vector2(i % 10 * 100 - 450, i / 10 * 150 - 400);
            Image image = engine.AddComponent<Image>(o);
            image.Color = new Color(0.5f, 0.5f, 0.5f, 1f);
            images.Add(image);
        }
        SceneObject mover = images[59].SceneObject;
        var told = new FrameDiff();
        var whole = new FrameDiff();
        int partial = 0;
        for (int frame = 0; frame < 40; frame++)
        {
            // One moves; ten fade by a byte a frame (they wait, then come together); now and then one is hidden or shown.
            mover.Rect.AnchoredPosition = new Vector2(frame * 37 % 900 - 450, frame * 53 % 1400 - 700);
            for (int k = 0; k < 10; k++)
            {
                images[k].Color = images[k].Color.WithAlpha(1f - frame / 255f);
            }
            if (frame % 13 == 7)
            {
                images[30].SceneObject.SetActive(!images[30].SceneObject.ActiveSelf);
            }
            bool slack = frame % 17 != 16;
            told.Compare(engine.Layout.Items, engine.Layout.Clips, Screen, Bounds, slack, engine.Layout);
            whole.Compare(engine.Layout.Items, engine.Layout.Clips, Screen, Bounds, slack);
            Assert.Equal(whole.Rects, told.Rects);
            Assert.Equal(whole.FirstChanged, told.FirstChanged);
            Assert.Equal(whole.Behind, told.Behind);
            Assert.Equal(whole.ItemBounds, told.ItemBounds);
            partial += told.WasPartial ? 1 : 0;
        }
        // Every frame but the first and those that hid or showed something compared only what changed.
        Assert.Equal(40 - 1 - 3, partial);
    }

    [Fact]
    public void The_frame_diff_compares_every_field_of_a_draw_item()
    {
        // A field added to the draw list that the comparison does not read would leave old pixels on screen.
        string[] fields = typeof(DrawItem).GetFields().Select(f => f.Name).Order().ToArray();
        Assert.Equal(fields, FrameDiff.ComparedFields.Order().ToArray());
    }
}
