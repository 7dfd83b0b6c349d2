/*
 * Gives the dialogue tests an engine they drive by hand, with the views, portraits and sounds of a
 * conversation made in code. The constructor resets GameState and builds the engine, its scene and
 * the music objects; Box, Mood and Portrait then add view objects to that scene through Obj, Group
 * and Lab. A test queues input with Tap or Held, and Frame turns it into engine input and advances
 * one step. Run and RunUntil go through Frame too, so a queued tap is used up by the first frame
 * of whichever comes next. What was played is read back through Blips.
 */
using WhatFate.Platform;

namespace WhatFate.Game.Tests.Dialogue;

/// <summary>
/// The conversation views built in code, as the overlay scene lays them out, with a music
/// manager whose blips are recorded. Runs at a fixed step of 1/60 s; <see cref="Tap"/> presses
/// Space in the next frame.
/// </summary>
internal sealed class TalkRig
{
    public const float Dt = 1f / 60f;

    public readonly Engine Engine;
    public readonly RecordingAudio Audio = new();
    public readonly MusiqueManager Music;
    public readonly AudioClip MoodBlip = new("blip_mood", 0.06f);
    public readonly AudioClip AeliaBlip = new("blip_aelia", 0.06f);
    public readonly AudioClip StoryBlip = new("blip_story", 0.05f);
    public readonly AudioClip World = new("world", 20f);
    public readonly AudioClip App = new("app", 15f);
    /// <summary>
    /// Set by Tap and cleared by the next Frame, so two taps queued before one frame count as a
    /// single press.
    /// </summary>
    private bool _tap;

    public TalkRig(float blipSeconds = 0.06f)
    {
        GameState.Reset();
        // These two replace the clips of the field initialisers and must be set before the music
        // manager below is given them. The story blip keeps its 0.05 s whatever blipSeconds is.
        MoodBlip = new AudioClip("blip_mood", blipSeconds);
        AeliaBlip = new AudioClip("blip_aelia", blipSeconds);
        // The seed is fixed, so the random draws repeat from run to run.
        Engine = new Engine(new ContentLibrary(Path.Combine(Path.GetTempPath(), "whatfate-talk-tests"),
            new ComponentRegistry(typeof(MoodUI).Assembly)), new SeededRandom(7), Audio);
        // Obj creates its objects in Scene, so the scene has to be open before the first call.
        Scene = Engine.Scenes.OpenNew("Dialog");
        SceneObject music = Obj("Music");
        Engine.AddComponent(music, new AudioSource { Loop = true });
        // Blips() finds this source by the end of its path, "/Blips": renaming the object would
        // leave that list empty.
        var blips = Engine.AddComponent<AudioSource>(Obj("Blips", music));
        var ring = Engine.AddComponent(Obj("Ring", music), new AudioSource { Clip = new AudioClip("ring", 1.6f) });
        // The three pitch ranges overlap neither each other nor the story's 1, so a recorded pitch
        // fits at most one of them.
        Music = (MusiqueManager)Engine.AddComponent(music, new MusiqueManager
        {
            soundSource = blips, RingSource = (AudioSource)ring,
            volumeWorld = 0.5f, volumeApp = 0.8f, WorldMusic = World, AppMusic = App,
            soundClipMood = MoodBlip, soundClipAelia = AeliaBlip, soundClipStory = StoryBlip,
            LeaMin = 1.2f, LeaMax = 1.3f, SteMin = 0.7f, SteMax = 0.8f, AelMin = 1.4f, AelMax = 1.5f, story = 1f,
        });
    }

    public Scene Scene { get; }

    public SceneObject Obj(string name, SceneObject? parent = null, bool active = true) =>
        Engine.CreateObject(name, parent, Scene, active);

    /// <summary>
    /// Returns the group already on the object if there is one, so it can be called again for the
    /// same object, as Box does for its cover, without adding a second.
    /// </summary>
    public PanelGroup Group(SceneObject o) => o.GetComponent<PanelGroup>() ?? Engine.AddComponent<PanelGroup>(o);

    public Label Lab(string name, SceneObject parent) => Engine.AddComponent<Label>(Obj(name, parent));

    /// <summary>A dialog box with its white cover; the box's own panel group and label.</summary>
    public DialogUI Box(int limit = 40, float charSpeed = 1f)
    {
        SceneObject cover = Obj("White");
        Group(cover);
        Engine.AddComponent<Image>(cover);
        SceneObject box = Obj("Box");
        Group(box);
        return (DialogUI)Engine.AddComponent(box, new DialogUI
        {
            charSpeed = charSpeed, charaLineMax = limit, textBox = Lab("Text", box), fondu = Group(cover),
        });
    }

    /// <summary>The mood view: two portraits of six expressions, both labels, Aelia's panel (hidden) and the cover.</summary>
    public MoodUI Mood(int moodLimit = 34, int aeliaLimit = 24, float charSpeed = 1f)
    {
        SceneObject overlay = Obj("Overlay");
        Engine.AddComponent<UiLayer>(overlay);
        Group(overlay).Alpha = 0;
        SceneObject aelia = Obj("AeliaCanvas", overlay, active: false);
        var prio = Engine.AddComponent<UiLayer>(aelia);
        Group(aelia);
        SceneObject cover = Obj("Cover");
        Group(cover).Alpha = 0;
        Engine.AddComponent<Image>(cover);
        // The labels and portraits are created while the initialiser runs, so the view has its
        // references set by the time it is added to the overlay.
        return (MoodUI)Engine.AddComponent(overlay, new MoodUI
        {
            charSpeed = charSpeed, charaLineMax = moodLimit, charalineMood = moodLimit, charalineAelia = aeliaLimit,
            MoodTextbox = Lab("MoodTextbox", overlay), AeliaTextBox = Lab("AeliaTextBox", aelia),
            AeliaCanvasPrio = prio, AeliaCanvas = aelia, fondu = Group(cover),
            LeftChara = Portrait("Lea", overlay), RightChara = Portrait("Steve", overlay),
        });
    }

    public Character Portrait(string name, SceneObject parent, float scale = 1f)
    {
        SceneObject p = Obj(name, parent);
        p.Rect.LocalScale = new System.Numerics.Vector3(scale, scale, 1);
        Engine.AddComponent<Image>(p);
        SceneObject Face(string mood)
        {
            // Only the Normal face starts active; the other five are there but hidden.
            SceneObject f = Obj(mood, p, active: mood == "Normal");
            Engine.AddComponent<Image>(f);
            return f;
        }
        return (Character)Engine.AddComponent(p, new Character
        {
            Normal = Face("Normal"), Smile = Face("Smile"), Happy = Face("Happy"),
            Angry = Face("Angry"), Sad = Face("Sad"), wut = Face("wut"),
        });
    }

    /// <summary>
    /// Builds a line with only its French text set. Despite the name actionAfterLine, the events
    /// run before the line's first letter: an event that holds the box keeps the text empty.
    /// </summary>
    public static DialogLine Line(string text, bool left = false, bool aelia = false,
        Game.Mood lea = Game.Mood.Normal, Game.Mood steve = Game.Mood.Normal, params Action[] events)
    {
        var line = new DialogLine { textFR = text, leftTalking = left, Aelia = aelia, LeaMood = lea, SteveMood = steve };
        foreach (Action e in events)
        {
            line.actionAfterLine.Add("test", e);
        }
        return line;
    }

    public void Tap() => _tap = true;

    /// <summary>Keys held down through every frame until taken out again.</summary>
    public HashSet<Key> Held { get; } = new();

    public void Frame()
    {
        // Input is rebuilt from nothing each frame: without the clear, a tap would stay down in
        // later frames. Held keys are therefore set again every time, and all of it must come
        // before the step that reads it.
        Engine.Input.Clear();
        foreach (Key key in Held)
        {
            Engine.Input.SetKeyHeld(key, true);
        }
        if (_tap)
        {
            Engine.Input.SetKeyDown(Key.Space);
            _tap = false;
        }
        Engine.Step(Dt);
    }

    public void Run(double seconds)
    {
        double end = Engine.Time + seconds;
        // The small tolerance keeps rounding in the summed steps from adding a frame: Run(0.1) is
        // 6 frames, and Run(0) is none.
        while (Engine.Time < end - 1e-6)
        {
            Frame();
        }
    }

    /// <summary>Runs frames until the condition holds; returns the game time then, or fails after a limit.</summary>
    public double RunUntil(Func<bool> condition, double limitSeconds = 30)
    {
        double end = Engine.Time + limitSeconds;
        // The condition is tested before any frame runs, so one that already holds returns the
        // present time without advancing.
        while (!condition())
        {
            Assert.True(Engine.Time < end, $"not reached within {limitSeconds} s");
            Frame();
        }
        return Engine.Time;
    }

    /// <summary>Blips played so far: clip name and pitch.</summary>
    public List<(string Clip, float Pitch)> Blips() => Audio.Events
        .Where(e => e.Kind == "play" && e.Source.EndsWith("/Blips", StringComparison.Ordinal))
        .Select(e => (e.Clip!, e.Pitch)).ToList();
}
