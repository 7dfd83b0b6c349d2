/*
 * Builds the world that the travel and item tests run in, without the game's own scene files for
 * the stage. The constructor opens an empty scene, creates the stage with its Travel component and
 * then the item carrier, and keeps both alive across loads. Tests start a journey through Travel,
 * move time on with RunUntil or At and read the result from the exposed parts. Scenes that
 * journeys load come from the fixture folder.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using WhatFate.Platform;

namespace WhatFate.Game.Tests;

/// <summary>
/// A travel stage and an item carrier built in code on a headless host, both kept across scene
/// loads as the game keeps them, over the small scenes of Fixtures/Travel.
/// </summary>
internal sealed class StageRig
{
    public const float Frame = 1f / 60;

    public StageRig(Vector2? depart = null, Vector2? arrive = null, float captionSize = 40)
    {
        // No music or mood view here: none left over from an earlier test's engine either.
        MusiqueManager.instance = null;
        MoodUI.instance = null;
        // The rate must agree with Frame, which the tests use for their one-frame offsets.
        Host = new GameHost(Library(), fps: 60);
        Engine engine = Host.Engine;
        Scene scene = engine.Scenes.OpenNew("Start");

        SceneObject stage = engine.CreateObject("Travel", null, scene);
        Stage = engine.AddComponent<PanelGroup>(stage);
        // The stage starts unseen, which the app journey's test relies on.
        Stage.Alpha = 0f;
        // The order in which children are created here and in the initializer below is the order
        // JourneyTests expects in its lists of shown children, so moving a line breaks those
        // checks.
        SceneObject departMark = Child(stage, "depart", depart ?? new Vector2(-400, 0));
        SceneObject arriveMark = Child(stage, "arrive", arrive ?? new Vector2(400, 0));
        Head = Child(stage, "Head", Vector2.Zero);
        HeadImage = engine.AddComponent<Image>(Head);
        SceneObject caption = Child(stage, "itemText", new Vector2(0, 400));
        Caption = engine.AddComponent<Label>(caption);
        Caption.FontSize = captionSize;
        CaptionGroup = engine.AddComponent<PanelGroup>(caption);
        Buttons = Child(stage, "buttons", Vector2.Zero);
        What = Child(stage, "What", Vector2.Zero, active: false);
        // The markers are already in place and the fields filled when the component is attached,
        // so Travel can measure its stops from them.
        Travel = (WhatFate.Game.Travel)engine.AddComponent(stage, new WhatFate.Game.Travel
        {
            depart = departMark.Rect,
            arrive = arriveMark.Rect,
            Head = Head,
            WindowSteveFrom = Child(stage, "WindowSteveFrom", Vector2.Zero),
            WindowEmptyFrom = Child(stage, "WindowEmptyFrom", Vector2.Zero),
            WindowEmptyTo = Child(stage, "WindowEmptyTo", Vector2.Zero),
            SteveOnLea = Child(stage, "SteveOnLea", Vector2.Zero),
            What = What,
            Pharma = Child(stage, "Pharma", Vector2.Zero),
            Market = Child(stage, "Market", Vector2.Zero),
            WorldsKeeper = Child(stage, "WorldsKeeper", Vector2.Zero),
            buttons = Buttons,
            HeadSprite = HeadSprite,
            HeadWhatSprite = HeadWhatSprite,
            itemText = Caption,
        });
        // Loading the next scene replaces the Start scene in which the stage was made; without
        // this the stage would go with it in mid-journey.
        engine.Scenes.KeepAlive(stage);

        SceneObject items = engine.CreateObject("Items", null, scene);
        SceneObject truc = Child(items, "Truc", Vector2.Zero, active: false);
        // The two points are the left and right starts of a flight, the same values that
        // TriggerItemsTests expects.
        Items = (Items)engine.AddComponent(items, ItemsRig.Carrier(engine, items, truc, new Vector2(-900, 300), new Vector2(900, 300)));
        engine.Scenes.KeepAlive(items);
    }

    /// <summary>
    /// Shared by all rigs, so tests can check with Assert.Same which of the two pictures the head
    /// shows.
    /// </summary>
    public static readonly Sprite HeadSprite = new("head_lea");
    public static readonly Sprite HeadWhatSprite = new("head_lea_what");

    public GameHost Host { get; }
    public Engine Engine => Host.Engine;
    public WhatFate.Game.Travel Travel { get; }
    public Items Items { get; }
    public PanelGroup Stage { get; }
    public SceneObject Head { get; }
    public Image HeadImage { get; }
    public Label Caption { get; }
    public PanelGroup CaptionGroup { get; }
    public SceneObject Buttons { get; }
    public SceneObject What { get; }

    public double Time => Engine.Time;
    public Vector2 HeadAt => Head.Rect.AnchoredPosition;
    /// <summary>
    /// Only the sign counts: a head shrunk to -0.95 in a hop still gives -1, facing left.
    /// </summary>
    public float HeadFacing => MathF.Sign(Head.Rect.LocalScale.X);

    /// <summary>True once a scene of this name is open.</summary>
    public bool IsOpen(string scene) => Engine.Scenes.Open.Any(s => s.Name == scene);

    /// <summary>
    /// Takes an absolute engine time, not a duration; add Time for a span from now.
    /// </summary>
    public void RunUntil(double seconds) => Host.RunUntil(seconds);

    public double When(Func<bool> condition, double giveUpAt = 60) => Timing.When(Host, condition, giveUpAt);

    /// <summary>
    /// Allows 1.5 frames, 25 ms, either way and gives up one second after the expected time.
    /// </summary>
    public void At(double expectedSeconds, Func<bool> condition, string what) => Timing.At(Host, expectedSeconds, condition, what);

    public SceneObject Child(SceneObject parent, string name, Vector2 at, bool active = true)
    {
        SceneObject o = Engine.CreateObject(name, parent, active: active);
        o.Rect.AnchoredPosition = at;
        return o;
    }

    /// <summary>
    /// The compiler passes the path of the calling file, here that of the constructor above. The
    /// relative path works only for callers in a folder that lies beside Fixtures.
    /// </summary>
    public static ContentLibrary Library([CallerFilePath] string here = "") =>
        new(Path.Combine(Path.GetDirectoryName(here)!, "..", "Fixtures", "Travel"),
            new ComponentRegistry(typeof(GameAssembly).Assembly));
}
