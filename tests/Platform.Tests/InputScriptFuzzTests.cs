/*
 * Builds random input files with CsCheck and sends each through InputScript.Parse. A refused file
 * must name one of its own lines in the message; an accepted one is played for 3 seconds in a new
 * host and must not throw. Script mixes well-formed lines with random tokens so that both outcomes
 * occur, and _played makes sure that enough files get as far as playing.
 */
using System.Numerics;
using CsCheck;

namespace WhatFate.Platform.Tests;

/// <summary>Input files of random lines read as events or give one line-numbered message, and play without error.</summary>
public sealed class InputScriptFuzzTests
{
    /// <summary>
    /// Valid words stand among awkward numbers; 1e309, for one, is beyond the largest double.
    /// </summary>
    private static readonly string[] Tokens =
    [
        "0", "0.5", "1", "-1", "1e309", "NaN", "Infinity", "2.5.1", "x", "tap", "down", "up", "click", "key", "keyup", "pad", "padup", "A", "Start", "Space",
        "Enter", "Hyper", "F11", "540", "960", "-40", "99999", "P/Back", "P/Back/Child", "P/Nowhere", "Kept/X", "/", "#", "\t", "\r",
    ];

    /// <summary>
    /// Zero to five tokens, so empty lines occur too.
    /// </summary>
    private static readonly Gen<string> Line = Gen.Int[0, Tokens.Length - 1].Array[0, 5]
        .Select(ix => string.Join(' ', ix.Select(i => Tokens[i])));

    private static readonly Gen<string> Event = Gen.OneOf<string>(
        "tap", "tap 540 960", "tap -40 99999", "down P/Back", "up P/Back", "click P/Back", "click P/Nowhere",
        "down P/Back/Child", "key Space", "key Escape", "key M", "key Tab", "keyup Tab", "key Enter", "keyup Enter",
        "pad A", "padup A", "pad Down", "# note");

    /// <summary>
    /// The invariant format keeps the decimal point on every machine. Times reach 4 s, past the 3 s
    /// that are played, and come in no order.
    /// </summary>
    private static readonly Gen<string> GoodLine = Gen.Select(Gen.Double[0, 4], Event, (t, e) => FormattableString.Invariant($"{t:0.###} {e}"));

    /// <summary>
    /// About six lines in seven are well formed. Even a file of eight lines then has a chance of
    /// about 0.29 of holding no random line.
    /// </summary>
    private static readonly Gen<string> Script = Gen.Frequency<string>((6, (IGen<string>)GoodLine), (1, Line)).Array[0, 8]
        .Select(lines => string.Join('\n', lines));

    private int _played;

    [Fact]
    public void Random_input_files_parse_or_name_their_bad_line_and_then_play()
    {
        Script.Sample(text =>
        {
            InputScript script;
            try
            {
                script = InputScript.Parse(text, "in");
            }
            catch (FormatException e)
            {
                // "in:3: ..." splits at the colons into "in", "3" and the rest, so the name given
                // to Parse must hold no colon.
                int line = int.Parse(e.Message.Split(':')[1]);
                Assert.InRange(line, 1, text.Split('\n').Length);
                Assert.StartsWith($"in:{line}: ", e.Message);
                return;
            }
            Assert.All(script.Events, ev => Assert.True(double.IsFinite(ev.Time) && ev.Time >= 0));
            var host = new GameHost(new ContentLibrary(Path.GetTempPath(), TestContent.Registry));
            Scene scene = host.Engine.Scenes.OpenNew("P");
            // Only P/Back exists, so events aimed at P/Nowhere or P/Back/Child also show that a
            // missing target does not throw.
            SceneObject back = host.Engine.CreateObject("Back", scene: scene);
            back.Rect.SizeDelta = new Vector2(1080, 1920);
            host.Engine.AddComponent<Image>(back);
            host.Engine.AddComponent<Button>(back);
            host.SetScript(script);
            host.RunUntil(3);
            // A plain increment, which is sound because Sample runs on one thread.
            _played++;
        }, iter: 2000, threads: 1);
        // Guards against a parser that refuses nearly everything, with which the checks on playing
        // would hardly ever run.
        Assert.True(_played > 200, $"only {_played} scripts played");
    }
}
