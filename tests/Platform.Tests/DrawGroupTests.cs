namespace WhatFate.Platform.Tests;

/// <summary>Which panel groups the layout lists to be drawn as one layer, and over which items.</summary>
public sealed class DrawGroupTests
{
    [Fact]
    public void Only_groups_part_way_faded_over_more_than_one_item_are_layers_outer_first()
    {
        var engine = new Engine(new ContentLibrary(Path.GetTempPath(), TestContent.Registry));
        Scene scene = engine.Scenes.OpenNew("G");
        SceneObject Box(string name, SceneObject? parent)
        {
            SceneObject o = engine.CreateObject(name, parent, parent is null ? scene : null);
            engine.AddComponent<Image>(o);
            return o;
        }
        SceneObject sky = Box("Sky", null);
        SceneObject card = Box("Card", null);
        PanelGroup cardGroup = engine.AddComponent<PanelGroup>(card);
        Box("Face", card);
        SceneObject badge = Box("Badge", card);
        PanelGroup badgeGroup = engine.AddComponent<PanelGroup>(badge);
        Box("Star", badge);
        SceneObject lone = Box("Lone", null);
        engine.AddComponent<PanelGroup>(lone).Alpha = 0.5f; // one item: nothing can show through
        // Items: Sky 0, Card 1, Face 2, Badge 3, Star 4, Lone 5.
        Assert.Empty(engine.Layout.Groups); // at rest every group is opaque: no layer, no cost
        cardGroup.Alpha = 0.5f;
        Assert.Equal([new DrawGroup(1, 5, 0.5f)], engine.Layout.Groups);
        badgeGroup.Alpha = 0.25f;
        Assert.Equal([new DrawGroup(1, 5, 0.5f), new DrawGroup(3, 5, 0.25f)], engine.Layout.Groups);
        cardGroup.Alpha = 1f;
        Assert.Equal([new DrawGroup(3, 5, 0.25f)], engine.Layout.Groups);
        Assert.Equal(6, engine.Layout.Items.Count);
        Assert.Same(sky, engine.Layout.Items[0].Object);
    }

    [Fact]
    public void A_solid_fade_comes_out_of_its_dark_colour_under_high_contrast_and_is_opaque_early()
    {
        var engine = new Engine(new ContentLibrary(Path.GetTempPath(), TestContent.Registry));
        Scene scene = engine.Scenes.OpenNew("G");
        SceneObject card = engine.CreateObject("Card", null, scene);
        engine.AddComponent<Image>(card);
        engine.AddComponent<Image>(engine.CreateObject("Face", card, null));
        PanelGroup group = engine.AddComponent<PanelGroup>(card);
        Color paper = new(1f, 0.95f, 0.9f), ink = new(0.08f, 0.07f, 0.05f);
        group.FadeFrom = paper;
        group.FadeFromDark = ink;
        group.Alpha = 0f;
        group.Alpha = 0.08f; // on its way in
        Assert.Equal(paper, Assert.Single(engine.Layout.Groups).FadeFrom);
        Assert.Equal(1f, engine.Layout.Groups[0].Cover); // a twelfth of the way in, nothing shows through
        engine.Accessibility.HighContrast = true;
        Assert.Equal(ink, Assert.Single(engine.Layout.Groups).FadeFrom);
        group.FadeFromDark = Color.Clear; // none given: the one colour serves both themes
        Assert.Equal(paper, Assert.Single(engine.Layout.Groups).FadeFrom);
        Assert.Equal(0.05f, new DrawGroup(0, 2, 0.05f).Cover); // an ordinary fade stays at its opacity
        // On its way out the group fades as an ordinary fade: what comes next shows through it.
        group.Alpha = 0.05f;
        Assert.Equal(Color.Clear, Assert.Single(engine.Layout.Groups).FadeFrom);
        Assert.Equal(0.05f, engine.Layout.Groups[0].Cover);
    }
}
