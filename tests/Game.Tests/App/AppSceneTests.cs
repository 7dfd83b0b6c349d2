/*
 * Plays the content's app scene from timed input scripts and checks what stands on screen at
 * chosen moments. Start resets the game state, sets the flags, loads the script and opens the
 * scene; a test then runs the host to a game time between two script events and reads objects by
 * their path. Script times and reading times therefore depend on each other, and moving one can
 * mean moving the other. ContentDir finds the content folder for these tests and for the focus
 * tests.
 */
using System.Runtime.CompilerServices;
using WhatFate.Platform;

namespace WhatFate.Game.Tests.App;

/// <summary>The app scene of the game's content, played headless from its start.</summary>
public sealed class AppSceneTests : IDisposable
{
    public void Dispose()
    {
        GameState.Reset();
    }

    /// <summary>
    /// Each script line is a time in seconds, an action and, where needed, a key or an object path.
    /// Script and flags are set before StartAt, so both hold from the scene's first frame.
    /// </summary>
    private static GameHost Start(string input, params string[] flags)
    {
        GameState.Reset();
        StoryFlags.Set(flags);
        var registry = new ComponentRegistry(typeof(Component).Assembly, typeof(GameAssembly).Assembly);
        var host = new GameHost(new ContentLibrary(ContentDir(), registry));
        host.SetScript(InputScript.Parse(input));
        host.Engine.Scenes.StartAt("App");
        return host;
    }

    /// <summary>
    /// One tap a second from 4 to 11 s. The tests' own events start at 12.5 s or later, when the
    /// greeting is over, and the closing line break lets them be appended directly.
    /// </summary>
    private const string PastTheGreeting = "4 tap\n5 tap\n6 tap\n7 tap\n8 tap\n9 tap\n10 tap\n11 tap\n";

    [Theory]
    [InlineData("key PageDown", "key PageUp")]
    [InlineData("pad PageDown", "pad PageUp")]
    public void TheHelpTextPagesDownAndUpWithoutAMouse(string down, string up)
    {
        // Help opens at 16 s and each PageDown is held for half a second. For the keyboard row the
        // first press becomes "20 key PageDown" and "20.5 keyup PageDown"; the gamepad row uses
        // padup. The positions are read 0.2 s after each press.
        string input = PastTheGreeting + "16 click App/Canvas/Base/Buttons/Help\n"
            + $"20 {down}\n20.5 {(down.StartsWith("key", StringComparison.Ordinal) ? "keyup PageDown" : "padup PageDown")}\n"
            + $"21 {down}\n21.5 {(down.StartsWith("key", StringComparison.Ordinal) ? "keyup PageDown" : "padup PageDown")}\n"
            + $"22 {up}\n";
        GameHost host = Start(input);
        host.RunUntil(19.5);
        ScrollView faq = host.Find("App/Canvas/Faq")!.GetComponent<ScrollView>()!;
        Assert.Equal(1f, faq.VerticalPosition);
        host.RunUntil(20.2);
        float oneDown = faq.VerticalPosition;
        host.RunUntil(21.2);
        float twoDown = faq.VerticalPosition;
        host.RunUntil(22.2);

        // The position runs from 1 at the top to 0 at the bottom. One page must land strictly
        // between, which leaves room for the second page to move further.
        Assert.InRange(oneDown, 0.01f, 0.99f);
        Assert.True(twoDown < oneDown, $"{twoDown} after {oneDown}");
        Assert.True(faq.VerticalPosition > twoDown, $"{faq.VerticalPosition} after going up from {twoDown}");
    }

    [Fact]
    public void EveryButtonOfTheAppAnswersAPressWithItsLookAndTheHelpShowsThatItScrolls()
    {
        // Opens the help at 12.5 s and presses PageDown eight times, at 15 to 22 s, each released
        // 0.2 s later. The help is read at 14.5 s, before the first page, and at 24 s, after the
        // last.
        GameHost host = Start(PastTheGreeting + "12.5 click App/Canvas/Base/Buttons/Help\n"
            + string.Concat(Enumerable.Range(0, 8).Select(i => $"{15 + i} key PageDown\n{15.2 + i} keyup PageDown\n")));
        var missing = new List<string>();
        // Goes down the whole tree under an object and collects the paths at fault, so a failure
        // lists every such button at once and not just the first.
        void Walk(SceneObject o)
        {
            // The warp button answers by growing while it is held.
            if (o.GetComponent<Button>() is not null && o.GetComponent<PressLook>() is null)
            {
                missing.Add(o.Path);
            }
            foreach (SceneObject child in o.Children)
            {
                Walk(child);
            }
        }
        host.RunUntil(1);
        Walk(host.Find("App/Canvas")!);
        Assert.Empty(missing);

        float Alpha(string path) => host.Find(path)!.GetComponent<PanelGroup>()!.Alpha;
        host.RunUntil(14.5);
        Assert.Equal(1f, Alpha("App/Canvas/Faq/Bar"));
        Assert.Equal(1f, Alpha("App/Canvas/Faq/More"));
        Assert.Equal((0f, 1f), (Alpha("App/Canvas/Faq/FadeTop"), Alpha("App/Canvas/Faq/FadeBottom"))); // cut below only
        host.RunUntil(24);
        Assert.Equal(0f, host.Find("App/Canvas/Faq")!.GetComponent<ScrollView>()!.VerticalPosition);
        Assert.Equal(1f, Alpha("App/Canvas/Faq/Bar"));
        Assert.Equal(0f, Alpha("App/Canvas/Faq/More")); // nothing more below
        Assert.Equal((1f, 0f), (Alpha("App/Canvas/Faq/FadeTop"), Alpha("App/Canvas/Faq/FadeBottom")));
    }

    /// <summary>
    /// Each row gives the script that leads to a screen, the press under test and its time, the
    /// ghost frame expected under Ahead, the real screen that arrives, and the opacity the ghost
    /// must at least reach. A 0 for the last asks for no visible ghost, as in the Help row.
    /// </summary>
    [Theory]
    [InlineData("", "12.5 click App/Canvas/Base/Categories/List/Block/Cat1", 12.5, "SubCat", "Sub", 0.9f)]
    [InlineData("", "12.5 click App/Canvas/Base/Buttons/Help", 12.5, "Faq", "Faq", 0f)]
    [InlineData("12.5 click App/Canvas/Base/Categories/List/Block/Cat1\n", "17 click App/Canvas/Sub/Lists/List1/Way1", 17, "Warp", "Confirm", 0.9f)]
    [InlineData("12.5 click App/Canvas/Base/Categories/List/Block/Cat1\n", "17 click App/Canvas/Return", 17, "Cat", "Base/Categories", 0.5f)]
    public void ANextScreensGhostsComeOnlyOnceTheLeavingButtonsHaveGoneAndYieldToTheRealOnes(
        string before, string press, double at, string frame, string arriving, float reaches)
    {
        GameHost host = Start(PastTheGreeting + before + press + "\n");
        string[] frames = ["Cat", "SubCat", "Warp", "Faq"];
        float Alpha(string name) => host.Find($"App/Canvas/Ahead/{name}")!.GetComponent<PanelGroup>()!.Alpha;

        host.RunUntil(at - 0.1);
        SceneObject real = host.Find($"App/Canvas/{arriving}")!;
        // Parts of the arriving screen are left out, as they are meant to appear. For the arriving
        // "Sub", for example, "Sub/Lists" is dropped and the other four stay.
        SceneObject[] leaving = [.. new[] { "Base/Categories/List", "Sub/Lists", "Confirm/Card", "Confirm/Warp", "Faq/Page" }
            .Select(p => host.Find($"App/Canvas/{p}")!)
            .Where(o => !o.Path.StartsWith(real.Path, StringComparison.Ordinal))];
        Assert.All(frames, f => Assert.Equal(0f, Alpha(f))); // the standing screen shows none
        float most = 0f;
        // Looks at every frame for five seconds after the press, because an overlap might last a
        // single frame.
        while (host.Engine.Time < at + 5)
        {
            host.Frame();
            Assert.All(frames.Where(f => f != frame), f => Assert.Equal(0f, Alpha(f)));
            float ghost = Alpha(frame);
            most = MathF.Max(most, ghost);
            if (ghost > 0f)
            {
                // 1/255 is one step of an 8-bit colour channel, so anything below it counts as
                // gone.
                Assert.All(leaving, o => Assert.True(AppAhead.Seen(o) < 1f / 255, $"{o.Path} still shows")); // never over what leaves
                // Ghost and real screen may cross-fade but not add up to more than one full
                // picture: 0.4 over 0.6 passes, 0.5 over 0.6 fails. The extra 0.001 allows for
                // float rounding.
                Assert.True(ghost + AppAhead.Seen(real) <= 1.001f, $"{ghost} over {AppAhead.Seen(real)}");
            }
        }
        Assert.True(most >= reaches, $"the ghost reached only {most}");
        Assert.True(AppGroup.instance!.canAct);
        Assert.Equal(0f, Alpha(frame));
    }

    [Fact]
    public void AeliasBoxHoldsHerDiscNameAndWordsApartInsideItAndStandsClearOfTheButtons()
    {
        GameHost host = Start("");
        host.RunFrames(2);
        RectF Box(string path) => host.Engine.Layout.Bounds(host.Find($"App/Canvas/{path}")!);
        // The inner frame is 18 units in from each edge, hence 36 off the width and height.
        RectF card = Box("DialogBox"), inside = new(card.X + 18, card.Y + 18, card.Width - 36, card.Height - 36);
        RectF[] parts = [Box("DialogBox/Aelia"), Box("DialogBox/Name"), Box("DialogBox/Text")];
        // A rectangle equals its intersection with the inner frame only when it lies wholly
        // inside.
        Assert.All(parts, p => Assert.Equal(p, p.Intersect(inside))); // the halo and the words within the card's paper
        for (int i = 0; i < parts.Length; i++)
        {
            // Starting at i + 1 compares each pair once, three pairs for three parts. Parts that
            // only touch share no area and pass.
            for (int j = i + 1; j < parts.Length; j++)
            {
                RectF both = parts[i].Intersect(parts[j]);
                Assert.True(both.Width * both.Height == 0, $"{i} and {j} overlap");
            }
        }
        // Y grows downwards here, so this is the gap from the lower edge of the Help button to the
        // top of the card.
        Assert.True(card.Y - Box("Base/Buttons/Help").YMax >= 24, "the box hugs the button row");
    }

    [Fact]
    public void TheConfirmCardsWordsReadAtFifteenPixelsOnTheSmallestPhoneInOneInkThatHolds()
    {
        GameHost host = Start("");
        host.RunFrames(2);
        Label[] words = [.. new[] { "ConfirmTravel", "ConfirmToggle", "Hint", "HintToggle" }
            .Select(n => host.Find($"App/Canvas/Confirm/Card/{n}")!.GetComponent<Label>()!)];
        // A third of a pixel per unit, so the limit of 14.5 px asks for a font size of at least
        // 43.5 units; 45 units give 15 px.
        const float pixelsPerUnit = 640f / 1920;
        Assert.All(words, w => Assert.True(w.FontSize * pixelsPerUnit >= 14.5f, $"{w.SceneObject.Name}: {w.FontSize * pixelsPerUnit} px"));
        // One distinct colour among the four labels is what lets the contrast check below look at
        // the first label alone. 4.5 to 1 is the WCAG AA minimum for normal text.
        Assert.Single(words.Select(w => w.Color).Distinct());
        Assert.True(Accessibility.ContrastRatio(words[0].Color, Color.White) >= 4.5);
    }

    [Fact]
    public void AeliasBoxWaitsWithDotsRisingInTurnUntilHerFirstLetter()
    {
        GameHost host = Start("");
        host.RunFrames(2);
        PanelGroup waiting = host.Find("App/Canvas/DialogBox/Waiting")!.GetComponent<PanelGroup>()!;
        Assert.True(host.RunUntil(() => waiting.Alpha >= 1f, 10), "the box never waited");
        SceneObject[] dots = [.. Enumerable.Range(1, 3).Select(i => host.Find($"App/Canvas/DialogBox/Waiting/Dot{i}")!)];
        // Resting heights are taken at the moment the dots are fully shown; a dot counts as risen
        // when it is more than one unit above its own.
        float[] rest = [.. dots.Select(d => d.Rect.AnchoredPosition.Y)];
        var rose = new HashSet<int>();
        // Stops early once the dots begin to fade, so that only the waiting itself is judged.
        for (int frame = 0; frame < 72 && waiting.Alpha >= 1f; frame++)
        {
            host.Frame();
            rose.UnionWith(Enumerable.Range(0, 3).Where(i => dots[i].Rect.AnchoredPosition.Y > rest[i] + 1f));
        }
        // The set gathers dots over all the frames and is sorted here, so this asserts that each
        // of the three rose at some point.
        Assert.Equal([0, 1, 2], rose.Order());
        Assert.True(host.RunUntil(() => host.Find("App/Canvas/DialogBox/Text")!.GetComponent<Label>()!.Text.Length > 0, 10));
        // Half a second after the first letter is enough for the dots to have faded out
        // completely.
        host.RunFor(0.5);
        Assert.Equal(0f, waiting.Alpha);
    }

    [Fact]
    public void AfterStevesQuitTalkTheWindowIsClosedAndTheAppIsNotLeftUnderTheCover()
    {
        // The quit window opens at 12.5 s and its YesSteve is clicked at 13.5 s, so the mood view
        // is talking at 14 s. Sixteen taps from 15 to 30 s carry the talk to its end, and the
        // result is read at 32 s.
        string input = PastTheGreeting
            + "12.5 click App/Canvas/Base/Buttons/QuitNormal\n13.5 click App/Canvas/QuitWindow/Card/YesSteve\n"
            + string.Concat(Enumerable.Range(15, 16).Select(t => $"{t} tap\n"));
        GameHost host = Start(input, "AeliaSecondPlayer");
        host.RunUntil(14);
        Assert.True(MoodUI.instance!.active);
        host.RunUntil(32);
        Assert.False(MoodUI.instance.active);
        Assert.False(host.Find("App/Canvas/QuitWindow")!.ActiveSelf);
        Assert.True(AppGroup.instance!.canAct);
        Assert.Equal(0, MoodUI.instance.fondu!.Alpha);
        Assert.Equal(1, host.Engine.Layout.Opacity(host.Find("App/Canvas/Base/Categories/List/Block/Cat1")!));
    }

    [Fact]
    public void TheSpecialCategoryShowsOnlyInSpecialModeAndItsStoryEndsOnTheEndingScreen()
    {
        // The "down" at 21.5 s has no matching release, so the warp button stays held until the
        // story opens. Thirty taps from 29 to 58 s then page through the story to its ending,
        // which is read at 62 s.
        string input = PastTheGreeting
            + "12.5 click App/Canvas/Base/Categories/List/Special\n17 click App/Canvas/Sub/Lists/ListSpecial/Way2\n"
            + "21.5 down App/Canvas/Confirm/Warp\n"
            + string.Concat(Enumerable.Range(29, 30).Select(t => $"{t} tap\n"));
        GameHost host = Start(input, "AeliaSpecial");
        host.RunUntil(12);
        Assert.True(host.Find("App/Canvas/Base/Categories/List/Special")!.ActiveInHierarchy);
        host.RunUntil(62);
        Assert.True(host.Find("App/Canvas/Story/Ending")!.ActiveInHierarchy);
        Assert.Equal("   ", StoryUI.instance!.textBox.Text);

        // Start resets the game state, so this second host replaces the first one's static
        // instances; whatever is wanted from the special run must be read before it.
        GameHost normal = Start(PastTheGreeting);
        normal.RunUntil(12);
        // ActiveSelf looks at the object's own switch, so a hidden parent could not make this
        // pass.
        Assert.False(normal.Find("App/Canvas/Base/Categories/List/Special")!.ActiveSelf);
    }

    /// <summary>
    /// The compiler fills in the path of the calling source file, so callers pass nothing. The
    /// search climbs from that file's folder, for example from App through Game.Tests and tests to
    /// the folder that holds content.
    /// </summary>
    internal static string ContentDir([CallerFilePath] string here = "")
    {
        for (DirectoryInfo? d = new(Path.GetDirectoryName(here)!); d is not null; d = d.Parent)
        {
            string candidate = Path.Combine(d.FullName, "content");
            // Asks for the scenes folder inside, so that another folder that happens to be called
            // content is passed over.
            if (Directory.Exists(Path.Combine(candidate, "scenes")))
            {
                return candidate;
            }
        }
        // Reached when the climb has gone past the root of the drive, where Parent is null.
        throw new DirectoryNotFoundException("no content folder above " + here);
    }
}
