/*
 * Checks where a Stack puts its children, as one column, fitted to its content, as a grid and
 * inside a scroll view. The constructor opens one scene with a single stack; each test adds
 * children, changes the stack or hides a child, then asks the engine's layout for bounds. Most
 * expectations are sums of padding, heights and spacing measured from the screen's centre at (540,
 * 960), with y growing upward. Layout is queried straight after a change, without stepping the
 * engine, so the answers must already reflect it.
 */
using System.Numerics;

namespace WhatFate.Platform.Tests;

/// <summary>A stack places its active children from its top down; drawing, the pointer and the focus ring see it.</summary>
public sealed class StackTests
{
    private readonly Engine _engine;
    private readonly SceneObject _list;
    private readonly Stack _stack;
    private readonly List<string> _presses = new();

    /// <summary>A 600-wide stack centred on the screen, 1000 high, padding 20, spacing 10.</summary>
    public StackTests()
    {
        _engine = new Engine(new ContentLibrary(Path.GetTempPath(), TestContent.Registry));
        Scene scene = _engine.Scenes.OpenNew("S");
        _list = _engine.CreateObject("List", scene: scene);
        _list.Rect.SizeDelta = new Vector2(600, 1000);
        _stack = new Stack { Padding = 20, Spacing = 10 };
        _engine.AddComponent(_list, _stack);
    }

    /// <summary>A button of that height; its own y position is nonsense the stack must ignore.</summary>
    private SceneObject Child(string name, float height, float x = 0, float pivotY = 0.5f)
    {
        SceneObject o = _engine.CreateObject(name, _list);
        o.Rect.SizeDelta = new Vector2(300, height);
        // The x offset counts in a single column but not in a grid; the y of 777 must have no
        // effect in either.
        o.Rect.AnchoredPosition = new Vector2(x, 777);
        o.Rect.Pivot = new Vector2(0.5f, pivotY);
        _engine.AddComponent<Image>(o);
        _engine.AddComponent<Button>(o).OnClick.Add("press", () => _presses.Add(name));
        return o;
    }

    /// <summary>Top and bottom edges on the screen (y up).</summary>
    private (float Top, float Bottom) Edges(SceneObject o)
    {
        RectF b = _engine.Layout.Bounds(o);
        return (b.YMax, b.Y);
    }

    [Fact]
    public void Children_stand_one_under_another_keeping_their_height_and_x_whatever_their_pivot()
    {
        // Three different pivots: were a pivot to leak into the placement, B and C would be off by
        // half their height.
        SceneObject a = Child("A", 100), b = Child("B", 200, x: 50, pivotY: 0), c = Child("C", 50, pivotY: 1);
        // The list is 1000 high about y 960, so its top is 1460. A then spans 1440 to 1340, B 1330
        // to 1130 and C 1120 to 1070.
        float top = 960 + 500;
        Assert.Equal((top - 20, top - 120), Edges(a));
        Assert.Equal((top - 130, top - 330), Edges(b));
        Assert.Equal((top - 340, top - 390), Edges(c));
        Assert.Equal(540 + 50, _engine.Layout.Bounds(b).Center.X);
    }

    [Fact]
    public void A_child_hidden_or_shown_moves_the_ones_below_and_the_pointer_and_focus_follow()
    {
        SceneObject a = Child("A", 100), b = Child("B", 100), c = Child("C", 100);
        float cTop = Edges(c).Top;
        b.SetActive(false);
        // Hiding B frees its height and one spacing: 100 + 10.
        Assert.Equal(cTop + 110, Edges(c).Top);
        // 60 below A's bottom is the spacing of 10 plus half a child, the middle of the second
        // place. Whichever child stands there must be hit: C now, B once it is shown again.
        Assert.Same(c, _engine.Layout.Raycast(new Vector2(540, Edges(a).Bottom - 60)));
        Assert.Equal(["A", "C"], _engine.Focus.Controls.Select(o => o.Name));
        b.SetActive(true);
        Assert.Equal(cTop, Edges(c).Top);
        Assert.Same(b, _engine.Layout.Raycast(new Vector2(540, Edges(a).Bottom - 60)));
        Assert.Equal(["A", "B", "C"], _engine.Focus.Controls.Select(o => o.Name));
    }

    [Fact]
    public void A_fitting_stack_is_as_high_as_its_children_about_its_pivot_and_nests()
    {
        _stack.Fit = true;
        Child("A", 100);
        SceneObject inner = _engine.CreateObject("Inner", _list);
        // The height of 9999 must give way to the fitted 40 + 5 + 40 = 85; if it were kept, the
        // outer sum would be far too large.
        inner.Rect.SizeDelta = new Vector2(500, 9999);
        _engine.AddComponent(inner, new Stack { Fit = true, Spacing = 5 });
        foreach (string n in new[] { "X", "Y" })
        {
            SceneObject o = _engine.CreateObject(n, inner);
            o.Rect.SizeDelta = new Vector2(100, 40);
        }
        SceneObject last = Child("Z", 60);
        // 20 + 100 + 10 + (40 + 5 + 40) + 10 + 60 + 20
        float height = 20 + 100 + 10 + 85 + 10 + 60 + 20;
        Assert.Equal(height, _engine.Layout.Bounds(_list).Height);
        // The default pivot is the centre, so the fitted height of 305 grows equally up and down
        // from 960.
        Assert.Equal(960 + height / 2, Edges(_list).Top);
        Assert.Equal(Edges(_list).Bottom + 20, Edges(last).Bottom);
        // Hiding a grandchild must shrink both stacks: the inner one loses 40 + 5, and the outer
        // one passes that on.
        inner.Find("X")!.SetActive(false);
        Assert.Equal(height - 45, _engine.Layout.Bounds(_list).Height);
    }

    [Fact]
    public void A_grid_fills_rows_left_to_right_each_as_high_as_its_highest_and_a_hidden_child_moves_the_rest_back()
    {
        _stack.Columns = 3;
        _stack.Fit = true;
        // Their x positions (50) and pivots are the grid's to set: each stands centred in its cell.
        SceneObject[] c = [Child("A", 100, x: 50), Child("B", 50, pivotY: 0), Child("C", 80), Child("D", 60, pivotY: 1), Child("E", 40)];
        // Columns share the full 600 less two spacings, so a cell is about 193.3 wide. Padding is
        // not taken off the sides: the first cell starts at the list's left edge, 240.
        float cell = (600 - 2 * 10) / 3f, left = 540 - 300;
        // Rows are A, B, C and D, E, so their heights are 100 and 60 and the whole is 210 high,
        // with its top at 1065.
        float height = 20 + 100 + 10 + 60 + 20, top = 960 + height / 2;
        Assert.Equal(height, _engine.Layout.Bounds(_list).Height);
        (string Name, int Column, float Top, float Bottom)[] expected =
        [
            ("A", 0, top - 20, top - 120), ("B", 1, top - 20, top - 70), ("C", 2, top - 20, top - 100),
            ("D", 0, top - 130, top - 190), ("E", 1, top - 130, top - 170),
        ];
        foreach ((string name, int column, float t, float b) in expected)
        {
            SceneObject o = c.Single(x => x.Name == name);
            Assert.Equal((t, b), Edges(o));
            Assert.Equal(left + column * (cell + 10) + cell / 2, _engine.Layout.Bounds(o).Center.X, 3);
        }
        Assert.Equal(["A", "B", "C", "D", "E"], _engine.Focus.Controls.Select(o => o.Name));
        // Without B, C moves to the second column, D rises into the first row's third, and E is
        // left alone at the start of the second row.
        c[1].SetActive(false);
        Assert.Equal(left + cell + 10 + cell / 2, _engine.Layout.Bounds(c[2]).Center.X, 3);
        Assert.Equal(left + 2 * (cell + 10) + cell / 2, _engine.Layout.Bounds(c[3]).Center.X, 3);
        // The second row is now only as high as E, 40, which gives 190 and a top at 1055.
        float shorter = 20 + 100 + 10 + 40 + 20, newTop = 960 + shorter / 2;
        Assert.Equal(shorter, _engine.Layout.Bounds(_list).Height);
        Assert.Equal(newTop - 20, Edges(c[3]).Top);
        // The second row starts 130 below the top, so 150 is the middle of E's 40.
        Assert.Same(c[4], _engine.Layout.Raycast(new Vector2(left + cell / 2, newTop - 150)));
    }

    [Fact]
    public void A_fitting_stack_scrolls_inside_a_scroll_view_by_its_fitted_height()
    {
        SceneObject view = _engine.CreateObject("View", scene: _engine.Scenes.Open[0]);
        view.Rect.SizeDelta = new Vector2(600, 300);
        SceneObject content = _engine.CreateObject("Content", view);
        content.Rect.AnchorMin = new Vector2(0, 1);
        content.Rect.AnchorMax = new Vector2(1, 1);
        content.Rect.Pivot = new Vector2(0.5f, 1);
        // A height of 10 would not overflow the view of 300, so any scroll distance must come from
        // the fitted height.
        content.Rect.SizeDelta = new Vector2(0, 10);
        _engine.AddComponent(content, new Stack { Fit = true });
        for (int i = 0; i < 5; i++)
        {
            SceneObject row = _engine.CreateObject("Row" + i, content);
            row.Rect.SizeDelta = new Vector2(100, 100);
        }
        _engine.AddComponent(view, new ScrollView { Content = content });
        // No engine step runs here, so the layout is computed explicitly before the distance is
        // read.
        _engine.Layout.Compute();
        // Five rows of 100 with no spacing or padding make 500; less the view's 300, 200 remain to
        // scroll.
        Assert.Equal(200, UiLayout.ScrollDistance(view, content));
    }
}
