using WhatFate.Platform;

namespace WhatFate.Game.Tests.Dialogue;

public sealed class IdleLifeTests
{
    /// <summary>Twenty seconds of a portrait: how often its lids were shut, and how far its height moved from the look's.</summary>
    private static (int ClosedFrames, float MostStretch, float LeastStretch) Watch(bool reduceMotion, bool listening)
    {
        var rig = new TalkRig();
        Character lea = rig.Portrait("Lea", rig.Obj("Overlay"), scale: 1.5f);
        SceneObject lids = rig.Obj("Lids", lea.Normal);
        Image lid = rig.Engine.AddComponent<Image>(lids);
        IdleLife life = rig.Engine.AddComponent<IdleLife>(lea.SceneObject);
        life.lids.Add(lid);
        rig.Engine.Accessibility.ReduceMotion = reduceMotion;
        int closed = 0;
        float most = 0, least = float.MaxValue;
        for (int frame = 0; frame < 20 * 60; frame++)
        {
            if (frame == 300)
            {
                // A look changes the portrait's scale under the breath: the breath goes on from it.
                if (listening)
                {
                    lea.Listen(Mood.Normal);
                }
                else
                {
                    lea.Talk(Mood.Normal);
                }
            }
            rig.Engine.Step(1f / 60);
            closed += lid.Color.A > 0.5f ? 1 : 0;
            if (frame > 300)
            {
                float look = listening ? 1.2f : 1.5f;
                float stretch = lea.Rect.LocalScale.Y / look;
                most = MathF.Max(most, stretch);
                least = MathF.Min(least, stretch);
                Assert.Equal(look, lea.Rect.LocalScale.X, 4);
                if (lid.Color.A > 0.5f)
                {
                    // The lids are the colour of the face they close.
                    Assert.Equal(lea.Normal.GetComponent<Image>()!.Color.R, lid.Color.R);
                }
            }
        }
        return (closed, most, least);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_portrait_breathes_and_blinks_from_the_look_it_is_given(bool listening)
    {
        (int closed, float most, float least) = Watch(reduceMotion: false, listening);
        // Five gaps of 19.4 s in all: four or five blinks of about 0.14 s in 20 s.
        Assert.InRange(closed, 4 * 7, 5 * 10);
        Assert.InRange(most, 1.009f, 1.0101f);
        Assert.InRange(least, 0.9999f, 1.0005f);
    }

    [Fact]
    public void Reduce_motion_stills_the_portrait()
    {
        (int closed, float most, float least) = Watch(reduceMotion: true, listening: false);
        Assert.Equal(0, closed);
        Assert.Equal(1f, most, 5);
        Assert.Equal(1f, least, 5);
    }
}
