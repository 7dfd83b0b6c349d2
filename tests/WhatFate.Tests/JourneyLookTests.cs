using WhatFate.Game;
using WhatFate.Platform;

namespace WhatFate.Tests;

/// <summary>
/// Every journey is drawn on a whole screen of its own place: played from the scene it leaves,
/// once its stage stands, the topmost picture over the whole screen is that place's, never the
/// street's road inside the phone nor a band over the bedroom.
/// </summary>
public sealed class JourneyLookTests
{
    [Theory]
    [InlineData("Street", "travel_day")]
    [InlineData("House1Midi", "travel_pharmacy_day")]
    [InlineData("Pharmacy", "bg_night")]
    [InlineData("InsidePhone2", "travel_phone_day")]
    [InlineData("InsidePhone", "travel_day")]
    public void A_journey_stands_on_a_whole_screen_picture_of_its_places(string from, string picture)
    {
        GameHost host = GameSetup.Start(GameSetup.Content(null), new GameStart { Autoplay = true, CatchComponentErrors = false });
        host.Engine.Scenes.StartAt(from);
        Assert.True(host.RunUntil(() => Travel.instance is { IsDestroyed: false } t && host.Engine.Layout.Opacity(t.SceneObject) > 0.99f, 300),
            $"no journey from {from}");
        SceneObject stage = Travel.instance!.SceneObject;
        string? top = null;
        foreach (DrawItem item in host.Engine.Layout.Items)
        {
            if (item.Kind == DrawKind.Image && item.Color.A > 0.99f && Within(item.Object, stage) && Whole(item))
            {
                top = item.Sprite?.Name ?? "(a plain colour)";
            }
        }
        Assert.Equal(picture, top);
    }

    private static bool Within(SceneObject o, SceneObject root)
    {
        for (SceneObject? p = o; p is not null; p = p.Parent)
        {
            if (ReferenceEquals(p, root))
            {
                return true;
            }
        }
        return false;
    }

    private static bool Whole(in DrawItem item)
    {
        RectF box = UiLayout.Aabb(item.World, item.Local);
        return box.X <= 1 && box.Y <= 1 && box.XMax >= UiLayout.ReferenceWidth - 1 && box.YMax >= UiLayout.ReferenceHeight - 1;
    }
}
