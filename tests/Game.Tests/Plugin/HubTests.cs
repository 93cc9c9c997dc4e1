/*
 * Exercises the PluginManager hub from outside: how it is made and found, which services it
 * carries, and how its tasks and its close event behave over frames. A test builds a PluginRig,
 * which holds a world, then reaches the hub through PluginManager.Of(world), or through
 * PluginManager.Instance while that world is entered. The hub is made by the first such use, so
 * tests do not set it up by hand. Frames are moved on with rig.Step, and where a step stands
 * between two asserts decides which frame an effect is pinned to.
 */
using System.Collections;
using Platform.Engine;
using VeskPlugin;

namespace Game.Tests.Plugin;

public class HubTests
{
    /// <summary>
    /// Gives an empty node list for any scene name, so a scene load succeeds and adds no roots.
    /// That lets the test count roots after the load and find just the hub's node.
    /// </summary>
    private sealed class NoScenes : ISceneSource
    {
        public IReadOnlyList<Node>? Build(World world, string name) => [];
    }

    [Fact]
    public void The_first_use_makes_one_hub_on_its_own_node_that_outlives_scene_loads()
    {
        using var rig = new PluginRig();
        rig.World.SetService<ISceneSource>(new NoScenes());
        PluginManager first, second;
        // Instance takes no world, so it is read inside Enter, which says whose hub is meant.
        using (rig.World.Enter())
        {
            first = PluginManager.Instance;
            second = PluginManager.Instance;
        }
        Assert.Same(first, second);
        // Assert.Single also hands back the root, and so shows that the second read of Instance
        // added no node.
        var node = Assert.Single(rig.World.Roots);
        Assert.Equal(PluginManager.NODE_NAME, node.Name);
        Assert.Same(node, first.Node);

        Assert.True(rig.World.LoadSceneNow("home"));
        rig.Step();
        Assert.Same(first, PluginManager.Of(rig.World));
        Assert.False(first.IsDestroyed);
        Assert.Single(rig.World.Roots);
    }

    [Fact]
    public void Its_services_are_ready_and_this_launch_recorded_when_the_first_use_returns()
    {
        using var rig = new PluginRig();
        var hub = PluginManager.Of(rig.World);
        Assert.NotNull(hub.ui);
        Assert.NotNull(hub.webView);
        Assert.NotNull(hub.moreAppsThumb);
        Assert.False(hub.AdManager.IsInitialized); // it waits for consent
        Assert.False(hub.localization.IsReady);
        Assert.Same(PlayerInfo.Of(rig.World), hub.playerInfo);
        // No step lies between making the hub and this read, so the id must already be in the
        // preferences when Of returns.
        Assert.Equal(hub.playerInfo.userID, rig.Prefs.GetString(PlayerInfo.pref_userID));
        Assert.Empty(rig.Errors);
    }

    [Fact]
    public void A_second_hub_removes_its_own_node_and_leaves_the_first_alone()
    {
        using var rig = new PluginRig();
        var hub = PluginManager.Of(rig.World);
        var stray = rig.World.CreateNode("Placed in a scene");
        // Adding the component by hand goes round Of and Instance, as a copy placed in a scene
        // would.
        var second = stray.AddComponent<PluginManager>();
        rig.Step();
        Assert.True(stray.IsDestroyed);
        Assert.Same(hub, PluginManager.Of(rig.World));
        Assert.False(hub.IsDestroyed);
        // The rejected hub throws when asked for a service; it does not hand out null or the first
        // hub's services.
        Assert.Throws<InvalidOperationException>(() => second.ui);
    }

    [Fact]
    public void Each_world_has_its_own_hub_and_services()
    {
        using var a = new PluginRig();
        using var b = new PluginRig();
        var hubA = PluginManager.Of(a.World);
        var hubB = PluginManager.Of(b.World);
        Assert.NotSame(hubA, hubB);
        Assert.NotSame(hubA.ui, hubB.ui);
        Assert.NotEqual(hubA.playerInfo.userID, hubB.playerInfo.userID);
        // The worlds are entered in the reverse of the order they were made in, so Instance must
        // follow the entered world and not a hub remembered from an earlier use.
        using (b.World.Enter()) Assert.Same(hubB, PluginManager.Instance);
        using (a.World.Enter()) Assert.Same(hubA, PluginManager.Instance);
    }

    [Fact]
    public void FetchCanvas_finds_the_first_active_canvas_or_none()
    {
        using var rig = new PluginRig();
        var hub = PluginManager.Of(rig.World);
        Assert.Null(hub.FetchCanvas());

        var hidden = rig.World.CreateNode("Hidden");
        hidden.AddComponent<Platform.UI.Canvas>();
        hidden.SetActive(false);
        Assert.Null(hub.FetchCanvas());

        var screen = rig.World.CreateNode("Screen");
        // The wanted canvas sits on a child, while the later one is on a root. A search of the
        // roots alone would return the wrong one.
        var inner = rig.World.CreateNode("Panel", screen);
        var canvas = inner.AddComponent<Platform.UI.Canvas>();
        rig.World.CreateNode("Other").AddComponent<Platform.UI.Canvas>();
        Assert.Same(canvas, hub.FetchCanvas());
    }

    [Fact]
    public void RunAsTask_has_run_the_action_when_it_returns_and_its_task_ends_a_frame_later()
    {
        using var rig = new PluginRig();
        var hub = PluginManager.Of(rig.World);
        int runs = 0;
        var task = hub.RunAsTask(() => runs++);
        Assert.Equal(1, runs);
        Assert.True(task.IsRunning);
        rig.Step();
        Assert.False(task.IsRunning);
        Assert.Equal(1, runs);
    }

    [Fact]
    public void Utilities_start_a_task_on_the_hub_that_the_handle_stops()
    {
        using var rig = new PluginRig();
        int frames = 0;
        TaskHandle task;
        // Nothing has asked for the hub yet, so starting the task must make it as well; the Owner
        // check then finds that same hub.
        using (rig.World.Enter()) task = Utilities.StartTask(Count());
        Assert.Same(PluginManager.Of(rig.World), task.Owner);
        rig.Step(3);
        // The iterator has no end of its own. Without a working Stop the next three steps would
        // bring the count to 7.
        task.Stop();
        rig.Step(3);
        Assert.Equal(4, frames); // the first step at the start, then one a frame

        IEnumerator Count()
        {
            while (true)
            {
                frames++;
                yield return null;
            }
        }
    }

    [Fact]
    public void Two_closes_of_the_promotion_web_view_in_a_frame_give_one_event_on_the_next_frame()
    {
        using var rig = new PluginRig();
        var hub = PluginManager.Of(rig.World);
        var heard = new List<bool>();
        hub.webViewClosed += heard.Add;
        rig.Step(); // the hub's first frame
        hub.moreAppsThumb.CloseWebView();
        hub.moreAppsThumb.CloseWebView();
        Assert.Empty(heard);
        rig.Step();
        Assert.Equal([true], heard);
        // The flag is already down after the step that raised the event, which is why the further
        // step adds no second one.
        Assert.False(hub.moreAppsThumb.moreAppsClose);
        rig.Step();
        Assert.Single(heard);
        Assert.Equal(2, rig.WebView.Events.Count(e => e == "close")); // each close reached the native side
    }

    [Fact]
    public void With_no_handler_the_close_note_is_still_cleared()
    {
        using var rig = new PluginRig();
        var hub = PluginManager.Of(rig.World);
        rig.Step();
        // Sets the flag directly and subscribes nothing to webViewClosed, so clearing it must not
        // depend on a listener.
        hub.moreAppsThumb.moreAppsClose = true;
        rig.Step();
        Assert.False(hub.moreAppsThumb.moreAppsClose);
        Assert.Empty(rig.Errors);
    }
}
