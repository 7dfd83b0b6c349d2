/*
 * Checks the item carrier, the object Truc, which moves from one mark to the other while showing
 * one picture among its children. A transition takes 2.8 s, or 168 frames: a fast leg of 0.4 s, a
 * slow one of 2 s and a fast one of 0.4 s, after which the carrier is switched off. Each test
 * builds its items with ItemsRig and starts a transition; those about movement or its end then
 * count frames with Steps.
 */
using System.Numerics;
using WhatFate.Platform;

namespace WhatFate.Game.Tests;

public sealed class ItemTransitionTests
{
    private const float Dt = 1f / 60;

    /// <summary>
    /// The carrier reaches 35% and 65% of the span, measured from its start mark: -500 + 0.35 *
    /// 1000 = -150 and -500 + 0.65 * 1000 = 150. With marks at 100 and 500 the way back gives 500 -
    /// 0.35 * 600 = 290 and 500 - 0.65 * 600 = 110.
    /// </summary>
    public static TheoryData<Vector2, Vector2, bool, Vector2, Vector2, Vector2> Legs => new()
    {
        // depart, arrive, forward: the carrier at 0.4 s, at 2.4 s, at 2.8 s.
        { new(-500, 0), new(500, 0), true, new(-150, 0), new(150, 0), new(500, 0) },
        { new(-500, 0), new(500, 0), false, new(150, 0), new(-150, 0), new(-500, 0) },
        // The span is |depart.x| + arrive.x = 600, not the 400 between the marks.
        { new(100, 0), new(500, 0), true, new(310, 0), new(490, 0), new(500, 0) },
        { new(100, 0), new(500, 0), false, new(290, 0), new(110, 0), new(100, 0) },
        // The stops keep the start mark's height; only the last leg changes it.
        { new(-500, 0), new(500, 200), true, new(-150, 0), new(150, 0), new(500, 200) },
        { new(-500, 0), new(500, 200), false, new(150, 200), new(-150, 200), new(-500, 0) },
    };

    [Theory]
    [MemberData(nameof(Legs))]
    public void The_carrier_darts_drifts_darts_and_goes(Vector2 depart, Vector2 arrive, bool forward,
        Vector2 at04, Vector2 at24, Vector2 at28)
    {
        var (engine, items) = ItemsRig.Build(depart, arrive);
        if (forward)
        {
            items.TransitionnerItem();
        }
        else
        {
            items.TransitionnerItemInverser();
        }
        RectTransform carrier = items.Truc.Rect;
        Assert.True(items.Truc.ActiveSelf);
        // The call itself puts the carrier on its start mark, before any frame has run.
        Assert.Equal(forward ? depart : arrive, carrier.AnchoredPosition);

        Steps(engine, 24);
        Near(at04, carrier.AnchoredPosition);
        Steps(engine, 120);
        Near(at24, carrier.AnchoredPosition);
        // The last leg is split into 23 frames and 1 to pin the very frame in which the carrier
        // goes.
        Steps(engine, 23);
        Assert.True(items.Truc.ActiveSelf);
        Steps(engine, 1);
        Near(at28, carrier.AnchoredPosition);
        Assert.False(items.Truc.ActiveSelf);
    }

    [Fact]
    public void A_new_transition_cuts_off_the_running_one()
    {
        var (engine, items) = ItemsRig.Build(new(-500, 0), new(500, 0));
        items.splintTransitionInverse();
        Steps(engine, 60);
        items.pillsTransitionInverse();

        Assert.Equal(["pills"], ItemsRig.Shown(items));
        Assert.Equal(new Vector2(500, 0), items.Truc.Rect.AnchoredPosition);
        // The splint's transition would have ended at 2.8 s; only the pills' one ends, at 3.8 s.
        Steps(engine, 167);
        // An old transition still running would have switched the carrier off 108 frames into
        // these 167.
        Assert.True(items.Truc.ActiveSelf);
        Steps(engine, 1);
        Assert.False(items.Truc.ActiveSelf);
        Near(new Vector2(-500, 0), items.Truc.Rect.AnchoredPosition);
        Assert.Equal(["pills"], ItemsRig.Shown(items));
    }

    [Theory]
    [InlineData("OldPhoneTransition", "oldPhone", true)]
    [InlineData("OldPhoneTransitionInverse", "oldPhone", false)]
    [InlineData("brokenPhoneTransition", "brokenPhone", true)]
    [InlineData("NewPhoneTransition", "newPhone", true)]
    [InlineData("NewPhoneTransitionInverse", "newPhone", false)]
    [InlineData("pillsTransition", "pills", true)]
    [InlineData("pillsTransitionInverse", "pills", false)]
    [InlineData("splintPhoneTransition", "splint", true)]
    [InlineData("splintTransitionInverse", "splint", false)]
    [InlineData("crutchesTransition", "crutches", true)]
    [InlineData("crutchesTransitionInverse", "crutches", false)]
    [InlineData("BananaReverse", "banana", false)]
    [InlineData("StoveReverse", "stove", false)]
    [InlineData("RaviolTransition", "raviol", true)]
    [InlineData("RaviolTransitionReverse", "raviol", false)]
    [InlineData("RaviolCloseTransitionReverse", "raveClosed", false)]
    public void Each_item_operation_shows_only_its_picture(string operation, string picture, bool forward)
    {
        var (_, items) = ItemsRig.Build(new(-500, 0), new(500, 0));
        // With all pictures on, the operation has to switch the others off, not just its own on.
        foreach (SceneObject other in items.Truc.Children)
        {
            other.SetActive(true);
        }
        // The method is found by its name at run time, so renaming one breaks the test without a
        // compile error.
        typeof(Items).GetMethod(operation)!.Invoke(items, null);

        Assert.Equal([picture], ItemsRig.Shown(items));
        Assert.Equal(forward ? new Vector2(-500, 0) : new Vector2(500, 0), items.Truc.Rect.AnchoredPosition);
    }

    [Fact]
    public void The_picture_stays_shown_after_the_carrier_goes()
    {
        var (engine, items) = ItemsRig.Build(new(-500, 0), new(500, 0));
        items.StoveReverse();
        // 200 frames are past the 168 of a whole transition.
        Steps(engine, 200);
        Assert.False(items.Truc.ActiveSelf);
        Assert.Equal(["stove"], ItemsRig.Shown(items));
        Assert.Same(items, Items.instance);
    }

    private static void Steps(Engine engine, int frames)
    {
        for (int i = 0; i < frames; i++)
        {
            engine.Step(Dt);
        }
    }

    /// <summary>
    /// Positions reached by stepping carry rounding from the float steps, so they are compared
    /// within 0.01; start marks are compared exactly.
    /// </summary>
    private static void Near(Vector2 expected, Vector2 actual) =>
        Assert.True(Vector2.Distance(expected, actual) < 0.01f, $"expected {expected}, got {actual}");
}
