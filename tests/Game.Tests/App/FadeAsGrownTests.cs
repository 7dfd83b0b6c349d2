using System.Numerics;
using WhatFate.Platform;

namespace WhatFate.Game.Tests.App;

/// <summary>A card with a panel group steps aside from a picture growing over it, as the confirm card does from the held warp.</summary>
public sealed class FadeAsGrownTests
{
    [Theory]
    // the grower's scale, the card's opacity: whole up to 2, gone from 2.8 (its text gone before the grown circle reaches it)
    [InlineData(1f, 1f, 1f)]
    [InlineData(2f, 1f, 1f)]
    [InlineData(2.4f, 0.01f, 0.99f)]
    [InlineData(2.8f, 0f, 0f)]
    [InlineData(6f, 0f, 0f)]
    [InlineData(-6f, 0f, 0f)] // a mirrored picture grows as much
    public void The_card_fades_as_the_picture_grows_and_comes_back_as_it_shrinks(float scale, float least, float most)
    {
        var engine = new Engine(new ContentLibrary(Path.GetTempPath(), new ComponentRegistry(typeof(Component).Assembly, typeof(GameAssembly).Assembly)));
        Scene scene = engine.Scenes.OpenNew("S");
        SceneObject warp = engine.CreateObject("Warp", scene: scene);
        SceneObject card = engine.CreateObject("Card", scene: scene);
        PanelGroup group = engine.AddComponent<PanelGroup>(card);
        engine.AddComponent(card, new FadeAsGrown { grower = warp, fromScale = 2f, toScale = 2.8f });

        warp.Rect.LocalScale = new Vector3(scale, MathF.Abs(scale), 1f);
        engine.Step(1f / 60);
        Assert.InRange(group.Alpha, least, most);
        warp.Rect.LocalScale = Vector3.One;
        engine.Step(1f / 60);
        Assert.Equal(1f, group.Alpha);
    }
}
