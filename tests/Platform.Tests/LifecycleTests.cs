/*
 * Checks the order in which the engine creates, starts, updates and destroys components, by
 * comparing the lines that probe components leave in the engine log. Most tests take a host from
 * Loaded, step it with Frame and compare the log as an exact list, so an extra or misplaced
 * callback fails like a missing one. The log accumulates, so a test clears it just before the step
 * it judges. Where something must happen in mid-update, an OnFirstUpdate component carries it as
 * an action run from the engine's own update pass.
 */
namespace WhatFate.Platform.Tests;

public sealed class LifecycleTests
{
    /// <summary>
    /// A names B as its peer although B comes later in the list, so binding has to wait until both
    /// exist. Deep is not marked inactive itself, but it lies under Hidden and so is inactive until
    /// Hidden is switched on.
    /// </summary>
    private const string Scene = """
        { "objects": [
          { "name": "A", "components": [ { "type": "Probe", "peer": "B" } ] },
          { "name": "B", "components": [ { "type": "Probe" } ],
            "children": [ { "name": "Hidden", "active": false, "components": [ { "type": "Probe" } ],
                            "children": [ { "name": "Deep", "components": [ { "type": "Probe" } ] } ] } ] }
        ] }
        """;

    /// <summary>
    /// The caller must dispose the returned content. No frame has run yet on the returned host, so
    /// a test that needs started objects calls Frame first.
    /// </summary>
    private static (TestContent Content, GameHost Host) Loaded()
    {
        var content = new TestContent().Scene("Life", Scene).Scene("Other", """{ "objects": [] }""");
        GameHost host = content.Host();
        host.Load("Life");
        return (content, host);
    }

    [Fact]
    public void Creation_after_binding_then_start_before_the_first_update_then_updates_while_active()
    {
        var (content, host) = Loaded();
        using (content)
        {
            host.Frame();
            host.Frame();
            // The first frame gives the creates, the starts and one round of updates; the second
            // adds updates only. Hidden and Deep leave no line because they are not active.
            Assert.Equal(
                ["create A", "create B", "start A", "start B", "update A", "update B", "update A", "update B"],
                host.Engine.Log.Lines);
            // A is created before B and still sees it at that moment, which proves that references
            // are bound before the first creation callback runs.
            Assert.Equal("B", host.Find("Life/A")!.GetComponent<Probe>()!.peerSeenAtCreate);
        }
    }

    [Fact]
    public void An_inactive_object_is_created_once_at_its_first_activation_and_started_the_next_frame()
    {
        var (content, host) = Loaded();
        using (content)
        {
            host.Frame();
            SceneObject hidden = host.Find("Life/B/Hidden")!;
            host.Engine.Log.Clear();
            hidden.SetActive(true);
            // No frame lies between the activation and this check: creation happens inside
            // SetActive itself and reaches down to Deep.
            Assert.Equal(["create Hidden", "create Deep"], host.Engine.Log.Lines);
            // Switching off again before a frame has run leaves the start pending; it comes only
            // in a frame that finds the object active.
            hidden.SetActive(false);
            host.Frame();
            Assert.DoesNotContain("start Hidden", host.Engine.Log.Lines);
            hidden.SetActive(true);
            host.Engine.Log.Clear();
            host.Frame();
            // Both starts come ahead of the updates of A and B, so a frame finishes its pending
            // starts before its first update.
            Assert.Equal(["start Hidden", "start Deep", "update A", "update B", "update Hidden", "update Deep"], host.Engine.Log.Lines);
        }
    }

    [Fact]
    public void No_update_reaches_an_object_hidden_through_its_parent()
    {
        var (content, host) = Loaded();
        using (content)
        {
            host.Frame();
            host.Find("Life/A")!.SetActive(false);
            host.Engine.Log.Clear();
            host.Frame();
            Assert.Equal(["update B"], host.Engine.Log.Lines);
        }
    }

    [Fact]
    public void Unloading_destroys_created_components_only()
    {
        var (content, host) = Loaded();
        using (content)
        {
            host.Frame();
            host.Load("Other");
            host.Engine.Log.Clear();
            // Load only asks for the change. The old scene is torn down in this frame, which is
            // why the destroy lines appear after the log was cleared.
            host.Frame();
            Assert.Equal(["destroy A", "destroy B"], host.Engine.Log.Lines);
            // Hidden and Deep were never created, so they log no destroy, but they must leave the
            // engine's count all the same.
            Assert.Equal(0, host.Engine.LiveComponentCount);
        }
    }

    [Fact]
    public void Objects_made_during_an_update_start_and_update_from_the_next_frame()
    {
        var (content, host) = Loaded();
        using (content)
        {
            Engine engine = host.Engine;
            host.Frame();
            SceneObject a = host.Find("Life/A")!;
            // Added after the scene's own components, this one updates after B's probe. That is
            // why "update B" still appears in the frame whose action switches B off.
            engine.AddComponent(a, new OnFirstUpdate
            {
                action = self =>
                {
                    SceneObject made = engine.CreateObject("Made", self.SceneObject);
                    engine.AddComponent(made, new Probe());
                    host.Find("Life/B")!.SetActive(false);
                },
            });
            engine.Log.Clear();
            host.Frame();
            // Made is created at once, inside the action, but gets neither start nor update in the
            // frame that made it.
            Assert.Equal(["update A", "update B", "create Made"], engine.Log.Lines);
            engine.Log.Clear();
            host.Frame();
            Assert.Equal(["start Made", "update A", "update Made"], engine.Log.Lines);
        }
    }

    [Fact]
    public void Unloading_during_an_update_stops_the_updates_of_that_frame_at_once()
    {
        using var content = new TestContent().Scene("Life", Scene);
        GameHost host = content.Host();
        Engine engine = host.Engine;
        // Opened first, so its update comes before those of the scene loaded after it.
        SceneObject first = engine.CreateObject("First", scene: engine.Scenes.OpenNew("Before"));
        engine.AddComponent(first, new OnFirstUpdate { action = _ => engine.Scenes.UnloadAll() });
        // Additive keeps scene "Before" open; a replacing load would close it and take First away
        // before its action could run.
        host.Load("Life", LoadMode.Additive);
        host.Frame();
        // There is no "update A" between the starts and the destroys: once the scenes are gone,
        // the rest of that frame's updates are dropped.
        Assert.Equal(["create A", "create B", "start A", "start B", "destroy A", "destroy B"], engine.Log.Lines);
        Assert.Empty(engine.Scenes.Open);
    }

    [Fact]
    public void A_load_asked_for_during_an_update_completes_at_the_start_of_the_next_frame()
    {
        var (content, host) = Loaded();
        using (content)
        {
            host.Frame();
            SceneLoad? load = null;
            host.Engine.AddComponent(host.Find("Life/A")!, new OnFirstUpdate { action = _ => load = host.Engine.Scenes.LoadScene("Other") });
            host.Frame();
            // The frame that asked for the load ends with the request still pending and the old
            // scene still open, so components updated later in that frame keep their scene.
            Assert.False(load!.IsDone);
            Assert.Equal("Life", Assert.Single(host.Engine.Scenes.Open).Name);
            host.Engine.Log.Clear();
            host.Frame();
            Assert.True(load.IsDone);
            Assert.Equal("Other", Assert.Single(host.Engine.Scenes.Open).Name);
            // No update line stands beside the destroys: the change of scene comes before the
            // updates of the frame that completes it.
            Assert.Equal(["destroy A", "destroy B"], host.Engine.Log.Lines);
        }
    }
}
