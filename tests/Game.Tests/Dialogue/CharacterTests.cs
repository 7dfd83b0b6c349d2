/*
 * Covers how a portrait shows whose turn it is: Listen shrinks and greys it, Talk restores its
 * laid-out size and colour, and both can switch the expression shown among its child objects.
 */
using System.Numerics;
using WhatFate.Platform;

namespace WhatFate.Game.Tests.Dialogue;

public sealed class CharacterTests
{
    [Fact]
    public void Listening_dims_and_shrinks_without_accumulating_and_talking_restores_the_laid_out_look()
    {
        var rig = new TalkRig();
        Character lea = rig.Portrait("Lea", rig.Obj("Overlay"), scale: 1.5f);

        lea.ChangeFace(Mood.Smile);
        // Two calls in a row give 1.5 * 0.8 = 1.2, where shrinking the current size again would
        // give 0.96. Mood.Empty leaves the smile in place.
        lea.Listen(Mood.Empty);
        lea.Listen(Mood.Empty);
        Assert.Equal(1.2f, lea.Rect.LocalScale.X, 4);
        Assert.Equal(1.2f, lea.Rect.LocalScale.Y, 4);
        Assert.True(lea.Smile.ActiveSelf);
        Assert.Equal(Color.Grey, lea.GetComponent<Image>()!.Color);
        Assert.Equal(Color.Grey, lea.Normal.GetComponent<Image>()!.Color);

        lea.Talk(Mood.Angry);
        Assert.Equal(new Vector3(1.5f, 1.5f, 1), lea.Rect.LocalScale);
        Assert.True(lea.Angry.ActiveSelf);
        Assert.False(lea.Smile.ActiveSelf);
        // Colour is restored on hidden expressions too, or the smile would come back grey.
        Assert.Equal(Color.White, lea.Smile.GetComponent<Image>()!.Color);
    }

    [Fact]
    public void A_child_that_is_no_expression_is_hidden_and_coloured_with_them()
    {
        var rig = new TalkRig();
        Character steve = rig.Portrait("Steve", rig.Obj("Overlay"));
        // The badge is not one of the known expressions, yet is treated like any other child.
        SceneObject badge = rig.Obj("Badge", steve.SceneObject);
        rig.Engine.AddComponent<Image>(badge);

        steve.Listen(Mood.Happy);

        Assert.False(badge.ActiveSelf);
        Assert.Equal(Color.Grey, badge.GetComponent<Image>()!.Color);
        Assert.True(steve.Happy.ActiveSelf);
    }
}
