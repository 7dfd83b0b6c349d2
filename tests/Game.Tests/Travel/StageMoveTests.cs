/*
 * Checks the head's moves on the travel stage apart from whole journeys: where the six stops lie,
 * how a hop bumps the scale and how two runs of hops overlap. The tests call single choreographies
 * on a StageRig and sample the head between beats, away from the frame in which it jumps.
 */
using System.Numerics;

namespace WhatFate.Game.Tests;

public sealed class StageMoveTests
{
    /// <summary>
    /// The gap between stops is a fifth of the length |depart.X| + arrive.X: (400 + 400) / 5 = 160
    /// in the first row, 600 / 5 = 120 in the second.
    /// </summary>
    public static TheoryData<Vector2, Vector2, float[]> Stages => new()
    {
        // depart, arrive: x of stops 0 to 5; every stop has depart's height.
        { new(-400, -100), new(400, 250), [-400, -240, -80, 80, 240, 400] },
        // The length is |100| + 500 = 600, not 400: stop 5 lies beyond arrive.
        { new(100, 0), new(500, 0), [100, 220, 340, 460, 580, 700] },
    };

    [Theory]
    [MemberData(nameof(Stages))]
    public void The_stage_measures_six_stops_once(Vector2 depart, Vector2 arrive, float[] stopX)
    {
        var rig = new StageRig(depart, arrive);
        // Moving the markers after the stage is built must change nothing, since the stops were
        // measured once. A stop measured again would show the height 999.
        rig.Travel.depart.AnchoredPosition = new Vector2(-1000, 999);
        rig.Travel.arrive.AnchoredPosition = new Vector2(1000, 999);

        rig.Travel.HeadLeftToRight();
        // The call puts the head on stop 1 at once and each beat moves it one on, so the list
        // holds stops 1 to 5 after four beats.
        var seen = new List<Vector2> { rig.HeadAt };
        for (int beat = 1; beat <= 4; beat++)
        {
            rig.RunUntil(beat + 0.5);
            seen.Add(rig.HeadAt);
        }
        rig.Travel.RightToLeftAfterPhone();
        rig.RunUntil(6.5);
        // The second choreography ends on stop 0. Putting it in front makes each index equal its
        // stop number.
        seen.Insert(0, rig.HeadAt);

        for (int k = 0; k <= 5; k++)
        {
            Assert.Equal(stopX[k], seen[k].X, 3);
            Assert.Equal(depart.Y, seen[k].Y);
        }
    }

    [Fact]
    public void A_hop_bumps_the_head_from_95_percent()
    {
        var rig = new StageRig();
        rig.Travel.HeadRightToLeft();
        Assert.Equal(new Vector3(-0.95f, 0.95f, 0.95f), rig.Head.Rect.LocalScale);
        rig.Host.RunFrames(12);
        // After 12 of 24 frames three quarters of the growth is done: 0.95 + 0.75 × 0.05 = 0.9875.
        // That is a quadratic ease-out at half time; an even growth would give 0.975. X is
        // negative because the head faces left.
        Assert.Equal(-0.9875f, rig.Head.Rect.LocalScale.X, 3);
        rig.Host.RunFrames(12);
        Assert.Equal(new Vector3(-1, 1, 1), rig.Head.Rect.LocalScale);
    }

    [Fact]
    public void The_single_hop_schedules_nothing()
    {
        var rig = new StageRig();
        rig.Travel.HeadLeftToRightFromAccident();
        Assert.Equal(new Vector2(400, 0), rig.HeadAt);
        // The one tween is the bump itself; there are no later hops.
        Assert.Equal(1, rig.Engine.Tweens.Count);
    }

    [Fact]
    public void Two_choreographies_interleave_each_on_its_own_times()
    {
        var rig = new StageRig();
        rig.Travel.HeadLeftToRight();
        rig.RunUntil(0.25);
        Assert.Equal(-240, rig.HeadAt.X, 3);
        rig.RunUntil(0.5);
        rig.Travel.HeadRightToLeft();

        (int Stop, int Facing)[] expected =
        [
            (4, -1), (2, 1), (3, -1), (3, 1), (2, -1), (4, 1), (1, -1), (5, 1), (0, -1), (0, -1),
        ];
        // The first run hops at 0, 1, 2 s and so on, the second at 0.5, 1.5, 2.5 s. Samples fall a
        // quarter second after each hop: at 0.75 s stop 4 facing left, at 1.25 s stop 2 facing
        // right. The last sample shows that nothing moves once both have ended.
        for (int i = 0; i < expected.Length; i++)
        {
            rig.RunUntil(0.75 + 0.5 * i);
            Assert.Equal(-400 + 160 * expected[i].Stop, rig.HeadAt.X, 3);
            Assert.Equal(expected[i].Facing, rig.HeadFacing);
        }
    }
}
