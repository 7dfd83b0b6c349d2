using System.Globalization;
using WhatFate.Game;
using WhatFate.Platform;

namespace WhatFate.Tests.Sound;

/// <summary>
/// The warp's riser follows the button: a hold from rest rises from the riser's start, a let-go
/// falls from where the riser stood and ends as the button comes to rest, and a hold taken up
/// again rises on from where the button stands (a hold from rest takes 2 ln x seconds to reach
/// the scale x, and a let-go as long to come back).
/// </summary>
public sealed class WarpRiserTests : IDisposable
{
    public void Dispose() => Player.Reset();

    [Fact]
    public void A_hold_taken_up_again_rises_on_from_the_buttons_scale_and_a_let_go_falls_from_there()
    {
        const string input = "4 tap\n5 tap\n6 tap\n7 tap\n8 tap\n9 tap\n10 tap\n11 tap\n"
            + "12.5 click App/Canvas/Base/Categories/List/Block/Cat1\n17 click App/Canvas/Sub/Lists/List1/Way1\n"
            + "21.5 down App/Canvas/Confirm/Warp\n23.5 up App/Canvas/Confirm/Warp\n24 down App/Canvas/Confirm/Warp\n27 up App/Canvas/Confirm/Warp\n";
        GameHost host = GameSetup.Start(GameSetup.Content(null), new GameStart { Script = InputScript.Parse(input), CatchComponentErrors = false });
        var trace = new List<string>();
        host.Engine.Trace.Sink = trace.Add;
        host.Engine.Scenes.StartAt("App");
        host.RunUntil(28);
        var warp = trace.Where(l => l.Contains("sound play App/Canvas/Sounds/Warp", StringComparison.Ordinal)).ToList();
        Assert.Equal(4, warp.Count);
        Assert.Contains("warp_rise", warp[0]);
        Assert.DoesNotContain("from=", warp[0]);
        // Held for 2 s: the fall starts 2 s short of its end; let go for 0.5 s: the rise goes on 1.5 s in.
        Assert.Contains("warp_letgo", warp[1]);
        Assert.Equal(AppGroup.WarpSeconds - 2.0, From(warp[1]), 0.05);
        Assert.Contains("warp_rise", warp[2]);
        Assert.Equal(1.5, From(warp[2]), 0.05);
        Assert.Contains("warp_resolve", warp[3]);
        // The rest of the hold: from 1.5 s in, the warp completes about 2.1 s after the re-hold.
        Assert.InRange(Time(warp[3]) - Time(warp[2]), AppGroup.WarpSeconds - 1.5 - 0.05, AppGroup.WarpSeconds - 1.5 + 0.05);
    }

    private static double From(string line) => double.Parse(line[(line.IndexOf("from=", StringComparison.Ordinal) + 5)..], CultureInfo.InvariantCulture);

    private static double Time(string line) => double.Parse(line[..line.IndexOf(' ')], CultureInfo.InvariantCulture);
}
