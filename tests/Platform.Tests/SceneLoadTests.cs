/*
 * Loads small scenes written as JSON into a temporary content folder and checks what the engine's
 * scene list, log and fault reports show afterwards. Each test builds a host over the shared
 * content, asks for a load, then runs a frame, since an accepted load takes effect in a frame and
 * not in the call. Most checks read the log that the Probe components fill, so the order of its
 * lines stands for the order of lifecycle calls. Refused names and files are also put to
 * ContentChecker, which must give the same reason without a running host.
 */
namespace WhatFate.Platform.Tests;

public sealed class SceneLoadTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so each one gets its own folder, and
    /// a scene added inside a test is not seen by the others.
    /// </summary>
    private readonly TestContent _content = new TestContent()
        .Scene("First", """{ "objects": [ { "name": "One", "components": [ { "type": "Probe" } ] } ] }""")
        .Scene("Second", """{ "objects": [ { "name": "Two", "components": [ { "type": "Probe" } ] } ] }""")
        .Scene("Keeper", """
            { "objects": [ { "name": "Overlay", "components": [ { "type": "KeepObject" }, { "type": "Probe" } ],
                             "children": [ { "name": "Inner" } ] } ] }
            """)
        .Scene("Broken", """{ "objects": [ { "name": "X", "components": [ { "type": "Nope" } ] } ] }""");

    public void Dispose() => _content.Dispose();

    private static string[] OpenNames(GameHost host) => host.Engine.Scenes.Open.Select(s => s.Name).ToArray();

    [Fact]
    public void A_replacing_load_closes_every_open_scene_and_an_additive_one_opens_beside_them()
    {
        GameHost host = _content.Host();
        host.Load("First");
        host.Load("Second", LoadMode.Additive);
        host.Frame();
        Assert.Equal(["First", "Second"], OpenNames(host));
        // "First" is already open, yet loading it again must make a new copy: the log below holds
        // "create One" twice.
        SceneLoad load = host.Load("First");
        Assert.False(load.IsDone);
        host.Frame();
        Assert.True(load.IsDone);
        Assert.Equal(["First"], OpenNames(host));
        // One object is left: the new "One". The old "One" and "Two" are no longer counted.
        Assert.Equal(1, host.Engine.LiveObjectCount);
        // Start and update lines are filtered out because they depend on the frames run. What
        // remains shows that both old scenes are torn down, in the order they were opened, before
        // the new one creates anything.
        Assert.Equal(["create One", "create Two", "destroy One", "destroy Two", "create One"],
            host.Engine.Log.Lines.Where(l => !l.StartsWith("start") && !l.StartsWith("update")));
    }

    [Fact]
    public void A_kept_object_survives_replacing_loads_without_being_made_again()
    {
        GameHost host = _content.Host();
        host.Load("Keeper");
        host.Frame();
        // This reference is held across both loads, so that Assert.Same below can tell a surviving
        // object from an equal one made again.
        SceneObject overlay = host.Find("Keeper/Overlay")!;
        host.Load("First");
        host.Frame();
        host.Load("Second");
        host.Frame();
        Assert.Equal(["Second"], OpenNames(host));
        Assert.False(overlay.Destroyed);
        // The object has moved to the engine's Kept scene, which OpenNames does not list, yet it
        // is still found under the path of the scene it came from.
        Assert.Same(host.Engine.Scenes.Kept, overlay.Scene);
        Assert.Same(overlay, host.Find("Keeper/Overlay"));
        Assert.Equal("Keeper/Overlay/Inner", overlay.Find("Inner")!.Path);
        Assert.Single(host.Engine.Log.Lines, "create Overlay");
        Assert.DoesNotContain("destroy Overlay", host.Engine.Log.Lines);
        // Two probes are alive at the end, on Overlay and Two, so the updates of the last frame
        // lie within the last three lines.
        Assert.Contains("update Overlay", host.Engine.Log.Lines.TakeLast(3));
    }

    [Fact]
    public void A_faulty_scene_is_never_opened_and_the_open_ones_run_on()
    {
        GameHost host = _content.Host();
        host.Load("First");
        host.Frame();
        // The name is well formed and the file exists; the fault is inside it, an unregistered
        // component type. The result is read after a frame.
        SceneLoad load = host.Load("Broken");
        host.Frame();
        Assert.True(load.Failed);
        Assert.Equal(["First"], OpenNames(host));
        Assert.Contains("scene 'Broken' was not loaded: 1 fault(s)", host.Engine.Log.Lines);
        Assert.Contains(host.Engine.Log.Lines, l => l.EndsWith("$.objects[0].components[0].type: unknown component type 'Nope'"));
        // Clearing the log leaves the lines of the next frame alone: a single update of One, with
        // no second create or start.
        host.Engine.Log.Clear();
        host.Frame();
        Assert.Equal(["update One"], host.Engine.Log.Lines);
    }

    /// <summary>
    /// The cases cover parent folders, separators, absolute paths in both styles, the empty name, a
    /// file extension and a trailing space. A scene is asked for by its bare name, such as "First".
    /// </summary>
    [Theory]
    [InlineData("../x")]
    [InlineData("a/b")]
    [InlineData("/etc/passwd")]
    [InlineData("C:\\x")]
    [InlineData("")]
    [InlineData("..")]
    [InlineData("First.json")]
    [InlineData("First ")]
    public void Path_like_scene_names_are_refused_and_leave_the_open_scenes_alone(string name)
    {
        GameHost host = _content.Host();
        host.Load("First");
        host.Frame();
        SceneLoad load = host.Load(name);
        // The refusal is known as soon as Load returns. The frame run further down shows that
        // nothing was queued that would close "First" later.
        Assert.True(load.Failed);
        Assert.Contains("is not a scene name", Assert.Single(load.Faults).Message);
        host.Frame();
        Assert.Equal(["First"], OpenNames(host));
        Assert.Contains("is not a scene name", ContentChecker.CheckScene(_content.Library, name).Single().Message);
    }

    /// <summary>
    /// The link's target lies in the content root itself, so being inside the content is not
    /// enough: a scene file must resolve to a place within the scenes folder.
    /// </summary>
    [Fact]
    public void A_link_in_the_scenes_folder_pointing_outside_is_refused()
    {
        string outside = Path.Combine(_content.Root, "outside.json");
        File.WriteAllText(outside, """{ "objects": [ { "name": "Secret" } ] }""");
        File.CreateSymbolicLink(_content.ScenePath("Linked"), outside);
        GameHost host = _content.Host();
        SceneLoad load = host.Load("Linked");
        Assert.True(load.Failed);
        Assert.Contains("points outside", Assert.Single(load.Faults).Message);
        // CheckAll goes through the other scenes too, and "Broken" has a fault of its own, so the
        // fault is picked by its file name.
        Assert.Contains("points outside", ContentChecker.CheckAll(_content.Library).Single(f => f.File.Contains("Linked")).Message);
    }

    [Fact]
    public void A_missing_scene_is_named_in_the_fault()
    {
        SceneLoad load = _content.Host().Load("Nowhere");
        Assert.True(load.Failed);
        Assert.Contains("no scene named 'Nowhere'", load.Faults[0].Message);
    }

    [Fact]
    public void Starting_at_a_scene_opens_the_scenes_it_requires_first()
    {
        // "Needy" names "Keeper" as required. StartAt must therefore open two scenes, the required
        // one first, and Keeper's KeepObject must still work when the scene is opened this way.
        _content.Scene("Needy", """{ "requires": ["Keeper"], "objects": [ { "name": "N" } ] }""");
        GameHost host = _content.Host();
        host.Engine.Scenes.StartAt("Needy");
        host.Frame();
        Assert.Equal(["Keeper", "Needy"], OpenNames(host));
        Assert.Same(host.Engine.Scenes.Kept, host.Find("Keeper/Overlay")!.Scene);
    }
}
