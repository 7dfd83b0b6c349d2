/*
 * Checks a scroll bar against hand-worked numbers: when it shows, how long its thumb is and where
 * the thumb stands. The constructor builds one view with the bar's parts around it and wires them
 * to the bar. The theory then sets only a content height and a scroll position, runs a single
 * engine step, and reads back the opacities and the thumb's rectangle.
 */
using System.Numerics;

namespace WhatFate.Platform.Tests;

/// <summary>A 1000-unit view whose content is given a height; a 1000-unit track beside it with its thumb, a "more" arrow and soft edges.</summary>
public sealed class ScrollBarTests
{
    private readonly Engine _engine;
    private readonly ScrollView _view;
    private readonly SceneObject _content, _track, _thumb, _more, _top, _bottom;

    public ScrollBarTests()
    {
        _engine = new Engine(new ContentLibrary(Path.GetTempPath(), TestContent.Registry));
        Scene scene = _engine.Scenes.OpenNew("S");
        SceneObject view = _engine.CreateObject("View", scene: scene);
        view.Rect.SizeDelta = new Vector2(900, 1000);
        _view = _engine.AddComponent<ScrollView>(view);
        _content = _engine.CreateObject("Page", view);
        _content.Rect.AnchorMin = _content.Rect.AnchorMax = _content.Rect.Pivot = new Vector2(0.5f, 1f);
        _view.Content = _content;
        _track = Part("Bar", view, 1000);
        _thumb = Part("Thumb", _track, 100);
        // Pinned to the track's top centre, the thumb's y reads as minus its distance below the
        // track's top, which is the number the theory compares.
        _thumb.Rect.AnchorMin = _thumb.Rect.AnchorMax = _thumb.Rect.Pivot = new Vector2(0.5f, 1f);
        _more = Part("More", view, 40);
        _top = Part("FadeTop", view, 60);
        _bottom = Part("FadeBottom", view, 60);
        ScrollBar bar = _engine.AddComponent<ScrollBar>(_track);
        (bar.view, bar.thumb, bar.more, bar.fadeTop, bar.fadeBottom, bar.fadeUnits) = (_view, _thumb, _more, _top, _bottom, 60f);
    }

    private SceneObject Part(string name, SceneObject parent, float height)
    {
        SceneObject o = _engine.CreateObject(name, parent);
        o.Rect.SizeDelta = new Vector2(14, height);
        // The bar and the arrow are expected at exactly 0 or 1, so starting at 0.5 makes a
        // ScrollBar that writes nothing fail.
        _engine.AddComponent<PanelGroup>(o).Alpha = 0.5f;
        _engine.AddComponent<Image>(o);
        return o;
    }

    /// <summary>
    /// In the 0.97 row the content overflows by 1000 and is scrolled by 0.03 of that: 30 units are
    /// cut above, so the top edge is at 30 / 60 = 0.5, and the thumb stands 0.03 * (1000 - 500) =
    /// 15 down. For 40000 the proportional thumb would be 25 long; the expected 60 is a lower
    /// limit, leaving 1000 - 60 = 940 of travel.
    /// </summary>
    [Theory]
    // content height, scrolled to (1 top, 0 end), bar shown, arrow shown, thumb length, thumb top (below the track's top),
    // the soft edges' opacity at the top and the bottom (wholly shown from 60 units cut beyond them)
    [InlineData(800f, 1f, false, false, float.NaN, float.NaN, 0f, 0f)]
    [InlineData(1000f, 1f, false, false, float.NaN, float.NaN, 0f, 0f)]
    [InlineData(2000f, 1f, true, true, 500f, 0f, 0f, 1f)]
    [InlineData(2000f, 0.97f, true, true, 500f, 15f, 0.5f, 1f)]
    [InlineData(2000f, 0.5f, true, true, 500f, 250f, 1f, 1f)]
    [InlineData(2000f, 0f, true, false, 500f, 500f, 1f, 0f)]
    [InlineData(40000f, 0f, true, false, 60f, 940f, 1f, 0f)]
    public void The_sign_shows_only_when_the_content_overflows_and_follows_the_scroll(
        float contentHeight, float position, bool bar, bool more, float length, float top, float fadeTop, float fadeBottom)
    {
        _content.Rect.SizeDelta = new Vector2(900, contentHeight);
        _view.VerticalPosition = position;
        _engine.Step(1f / 60);
        Assert.Equal(bar ? 1f : 0f, _track.PanelGroup!.Alpha);
        Assert.Equal(more ? 1f : 0f, _more.PanelGroup!.Alpha);
        Assert.Equal(fadeTop, _top.PanelGroup!.Alpha, 3);
        Assert.Equal(fadeBottom, _bottom.PanelGroup!.Alpha, 3);
        // Rows with a hidden bar carry NaN for the thumb, which must not be compared.
        if (bar)
        {
            Assert.Equal(length, _thumb.Rect.SizeDelta.Y, 1);
            Assert.Equal(-top, _thumb.Rect.AnchoredPosition.Y, 1);
        }
    }
}
