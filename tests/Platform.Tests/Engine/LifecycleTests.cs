/*
 * Fixes the order in which a world calls component lifecycle steps, and what tree changes, faults,
 * copying and scene loads do to it. Most tests build nodes in a world with log printing off, hang
 * Recorder components on them through Add, and share one journal list that Step, SetActive or
 * Destroy then fills. The journal is often cleared after setup, so the expected list holds just
 * the steps under test. Tests on copying use ChildPeek and Linker instead, and scene loads get
 * their nodes from FixedScene.
 */
using System.Collections;
using Platform.Engine;

namespace Platform.Tests.Engine;

public class LifecycleTests
{
    private static World NewWorld()
    {
        var w = new World();
        w.Log.Print = false;
        return w;
    }

    /// <summary>
    /// Label and journal are set before AddComponent because on an active node that call already
    /// runs create and enable; set afterwards, those entries would go to the recorder's own default
    /// list. On a detached or inactive node nothing is journalled yet.
    /// </summary>
    private static Recorder Add(Node n, List<string> journal, string label)
    {
        var r = new Recorder { journal = journal, label = label };
        n.AddComponent(r);
        return r;
    }

    [Fact]
    public void A_built_tree_is_created_in_pre_order_each_enable_after_its_create()
    {
        var w = NewWorld();
        var j = new List<string>();
        var root = new Node(w, "root");
        var a = new Node(w, "a");
        var a1 = new Node(w, "a1");
        var b = new Node(w, "b");
        a.SetParent(root); a1.SetParent(a); b.SetParent(root);
        Add(root, j, "root"); Add(root, j, "root2"); Add(a, j, "a"); Add(a1, j, "a1"); Add(b, j, "b");
        Assert.Empty(j); // nothing runs while the tree is detached

        w.Attach(root);

        Assert.Equal(
            ["root.Create", "root.Enable", "root2.Create", "root2.Enable", "a.Create", "a.Enable",
             "a1.Create", "a1.Enable", "b.Create", "b.Enable"], j);
    }

    [Fact]
    public void A_parent_sees_its_children_active_and_their_fields_set_during_its_create()
    {
        // A copy of a template: its fields are copied, and inner references re-pointed, before any create runs.
        var w = NewWorld();
        var template = new Node(w, "room");
        var child = new Node(w, "floor");
        child.SetParent(template);
        // The target lies inside the template, so the copy's Linker must point at the copied
        // floor, not this one. ChildPeek sits on the root, whose create runs ahead of its
        // children's, and so reads the Linker before that has had its own create.
        child.AddComponent(new Linker { value = 42, target = child });
        template.AddComponent(new ChildPeek());

        var copy = w.Instantiate(template);

        var peek = copy.GetComponent<ChildPeek>()!;
        Assert.True(peek.sawActiveChild);
        Assert.Equal(42, peek.seenValue);
        Assert.Same(copy.FindChild("floor"), peek.seenTarget);
    }

    public sealed class ChildPeek : Component
    {
        public bool sawActiveChild;
        public int seenValue;
        public Node? seenTarget;

        protected override void OnCreate()
        {
            sawActiveChild = Node.FindChild("floor")!.ActiveInHierarchy;
            var l = Node.GetComponentInChildren<Linker>()!;
            (seenValue, seenTarget) = (l.value, l.target);
        }
    }

    [Fact]
    public void One_frame_runs_start_update_tasks_late_in_that_order_and_start_only_once()
    {
        var w = NewWorld();
        var j = new List<string>();
        var n = w.CreateNode("n");
        var r = Add(n, j, "n");
        r.StartTask(Routine(j));
        // Drops the create and enable entries. The task has already run to its first yield at
        // StartTask without writing, so its first "task" comes in the first Step, between update
        // and late. Start is in the expected list for that frame alone.
        j.Clear();

        w.Step(0.1f);
        w.Step(0.1f);

        Assert.Equal(["n.Start", "n.Update", "task", "n.Late", "n.Update", "task", "n.Late"], j);

        static System.Collections.IEnumerator Routine(List<string> j)
        {
            yield return null; // the first step ran in StartTask itself
            while (true) { j.Add("task"); yield return null; }
        }
    }

    [Fact]
    public void Disabling_an_ancestor_cascades_and_reenabling_does_not_create_again()
    {
        var w = NewWorld();
        var j = new List<string>();
        var root = w.CreateNode("root");
        var mid = w.CreateNode("mid", root);
        var leaf = w.CreateNode("leaf", mid);
        Add(mid, j, "mid"); Add(leaf, j, "leaf");
        var off = new Node(w, "off");
        // Switched off while still detached, so the recorder added next is not created, nor does
        // joining the live tree under mid create it. Its own flag keeps it inactive when root
        // comes back.
        off.SetActive(false);
        Add(off, j, "off");
        off.SetParent(mid);
        j.Clear();

        root.SetActive(false);
        Assert.Equal(["leaf.Disable", "mid.Disable"], j); // leaving runs children first
        Assert.False(leaf.ActiveInHierarchy);
        j.Clear();

        root.SetActive(true);
        Assert.Equal(["mid.Enable", "leaf.Enable"], j); // "off" stays off and never created
        Assert.False(off.ActiveInHierarchy);
    }

    [Theory]
    [InlineData("disable")]
    [InlineData("destroy")]
    public void Leaving_runs_children_before_their_parent_last_sibling_and_last_component_first(string how)
    {
        var w = NewWorld();
        var j = new List<string>();
        var root = w.CreateNode("root");
        var a = w.CreateNode("a", root);
        var a1 = w.CreateNode("a1", a);
        var b = w.CreateNode("b", root);
        Add(root, j, "root"); Add(root, j, "root2"); Add(a, j, "a"); Add(a1, j, "a1"); Add(b, j, "b");
        w.Step(0.1f);
        j.Clear();

        if (how == "disable") root.SetActive(false);
        else w.DestroyImmediate(root);

        // Root's last child b goes first, then a's subtree from the bottom, then root's two
        // components in reverse. The destroy case expects all five Disable entries ahead of the
        // first Destroy: two passes over the tree, not pairs per component.
        string[] leave = ["b", "a1", "a", "root2", "root"];
        var expected = leave.Select(n => n + ".Disable").ToList();
        if (how == "destroy") expected.AddRange(leave.Select(n => n + ".Destroy"));
        Assert.Equal(expected, j);
    }

    [Fact]
    public void A_task_started_during_a_frame_takes_its_next_step_in_the_next_frame()
    {
        var w = NewWorld();
        var j = new List<string>();
        var r = Add(w.CreateNode("n"), j, "n");
        IEnumerator Steps()
        {
            for (int i = 0; ; i++)
            {
                j.Add($"task{i}@{w.Time.FrameCount}");
                yield return null;
            }
        }
        r.onUpdate = self =>
        {
            // FrameCount already reads 1 during the first Step's update, so the task starts in the
            // second Step. Its first line is written inside that update, hence task0@2 between
            // n.Update and n.Late; the task phase of the same frame must not advance it again.
            if (w.Time.FrameCount == 2) self.StartTask(Steps());
        };
        w.Step(0.1f);
        j.Clear();

        w.Step(0.1f);
        w.Step(0.1f);
        w.Step(0.1f);

        // The first step runs at once; each yield then waits exactly one frame, at the task phase.
        Assert.Equal(["n.Update", "task0@2", "n.Late", "n.Update", "task1@3", "n.Late", "n.Update", "task2@4", "n.Late"], j);
    }

    [Fact]
    public void A_disabled_component_gets_no_update_and_its_tasks_stop()
    {
        var w = NewWorld();
        var j = new List<string>();
        var r = Add(w.CreateNode("n"), j, "n");
        int ticks = 0;
        var task = r.StartTask(Count());
        // StartTask stops at the yield with ticks still 0, and this Step resumes it to make 1.
        // After the component is disabled the next Step must leave the count there.
        w.Step(0.1f);
        r.Enabled = false;
        j.Clear();
        w.Step(0.1f);
        Assert.DoesNotContain("n.Update", j);
        Assert.False(task.IsRunning);
        Assert.Equal(1, ticks);

        System.Collections.IEnumerator Count()
        {
            while (true) { yield return null; ticks++; }
        }
    }

    [Fact]
    public void Pause_and_resume_reach_active_components_only()
    {
        var w = NewWorld();
        var j = new List<string>();
        Add(w.CreateNode("on"), j, "on");
        var off = w.CreateNode("off");
        Add(off, j, "off");
        off.SetActive(false);
        j.Clear();
        w.SetPaused(true);
        w.SetPaused(true); // no repeat
        w.SetPaused(false);
        Assert.Equal(["on.Pause", "on.Resume"], j);
    }

    [Fact]
    public void A_node_marked_during_a_frame_lives_to_its_end_then_leaves_the_tree()
    {
        var w = NewWorld();
        var j = new List<string>();
        var victim = w.CreateNode("victim");
        var child = w.CreateNode("child", victim);
        Add(victim, j, "victim"); Add(child, j, "child");
        var killer = Add(w.CreateNode("killer"), j, "killer");
        // Starts as true so that the check fails if the update hook never ran.
        bool destroyedAtCall = true;
        killer.onUpdate = _ => { victim.Destroy(); destroyedAtCall = victim.IsDestroyed; };
        w.Step(0.1f);
        Assert.False(destroyedAtCall);
        Assert.Contains("victim.Late", j); // still took part in the rest of the frame
        Assert.True(victim.IsDestroyed && child.IsDestroyed);
        Assert.DoesNotContain(victim, w.Roots);
        Assert.Null(w.Find("victim"));
        // Two entries for the child, though Destroy was called just on its parent: it is taken
        // along, disabled first and each step once.
        Assert.Equal(["child.Disable", "child.Destroy"], j.Where(s => s.StartsWith("child.") && s is "child.Disable" or "child.Destroy"));
    }

    [Fact]
    public void Destroy_steps_follow_disable_steps()
    {
        var w = NewWorld();
        var j = new List<string>();
        var victim = w.CreateNode("victim");
        Add(victim, j, "v");
        w.Step(0.1f);
        j.Clear();
        victim.Destroy();
        Assert.Empty(j); // nothing happens at the call
        w.Step(0.1f);
        Assert.Equal(["v.Update", "v.Late", "v.Disable", "v.Destroy"], j);
    }

    [Fact]
    public void Components_can_change_the_tree_from_their_update()
    {
        var w = NewWorld();
        var j = new List<string>();
        var holder = w.CreateNode("holder");
        var other = w.CreateNode("other");
        var late = w.CreateNode("late");
        Add(late, j, "late");
        var a = Add(w.CreateNode("a"), j, "a");
        var b = Add(other, j, "b");
        Recorder? added = null;
        a.onUpdate = _ =>
        {
            // The hook runs in each frame, so this guard limits the tree changes to the first one.
            if (added is not null) return;
            late.SetActive(false);               // removes one not yet updated this frame
            other.SetParent(holder);             // re-parents one
            added = Add(w.CreateNode("new"), j, "new"); // adds one
        };
        w.Step(0.1f);
        // late was added ahead of a, so its entry for this frame may come before a.Update.
        // SkipWhile drops that part, and the check covers what follows the deactivation.
        Assert.DoesNotContain("late.Update", j.SkipWhile(s => s != "a.Update"));
        Assert.Contains("b.Update", j);
        Assert.DoesNotContain("new.Update", j); // joins next frame, after its start
        j.Clear();
        w.Step(0.1f);
        // Start comes before the updates, which run in the order the components were added: a, b,
        // new. Moving other under holder has not changed b's place.
        Assert.Equal(["new.Start", "a.Update", "b.Update", "new.Update"], j.Where(s => !s.EndsWith("Late")));
        Assert.Same(holder, other.Parent);
    }

    [Fact]
    public void An_exception_in_one_component_is_logged_with_the_path_and_the_frame_goes_on()
    {
        var w = NewWorld();
        var lines = new List<LogLine>();
        w.Log.Written += lines.Add;
        var j = new List<string>();
        var room = w.CreateNode("Room");
        var bad = Add(w.CreateNode("Bad", room), j, "bad");
        bad.onUpdate = _ => throw new InvalidOperationException("boom");
        Add(w.CreateNode("good"), j, "good");
        w.Step(0.1f);
        w.Step(0.1f);
        Assert.Equal(2, j.Count(s => s == "good.Update"));
        Assert.Equal(2, j.Count(s => s == "good.Late"));
        var errors = lines.Where(l => l.Level == LogLevel.Error).ToList();
        Assert.Equal(2, errors.Count); // one a frame: the faulty one still runs, and says so each time
        Assert.All(errors, e =>
        {
            Assert.Equal("Room/Bad", e.Context);
            Assert.Contains("boom", e.Message);
        });
    }

    // A faulty update that first changes the update lists: the fault still names the component that threw,
    // and the rest of the pass still runs, each once.
    [Theory]
    [InlineData("switches itself off")]
    [InlineData("switches its node off")]
    [InlineData("adds components that update")]
    public void A_fault_after_changing_the_update_lists_names_the_faulty_component(string first)
    {
        var w = NewWorld();
        var lines = new List<LogLine>();
        w.Log.Written += lines.Add;
        var j = new List<string>();
        var room = w.CreateNode("Room");
        Add(w.CreateNode("before", room), j, "before");
        var bad = Add(w.CreateNode("Bad", room), j, "bad");
        Add(w.CreateNode("after", room), j, "after");
        // One clean frame first gets the three recorders past their start, with the faulty hook
        // set only afterwards. The fault then strikes in the middle of a pass, with before already
        // updated and after still to come.
        w.Step(0.1f);
        j.Clear();
        bad.onUpdate = self =>
        {
            switch (first)
            {
                case "switches itself off": self.Enabled = false; break;
                case "switches its node off": self.Node.SetActive(false); break;
                default:
                    for (int k = 0; k < 40; k++) Add(w.CreateNode($"new{k}", room), j, "new"); // enough to move the list
                    break;
            }
            throw new InvalidOperationException("boom");
        };
        w.Step(0.1f);
        var error = Assert.Single(lines, l => l.Level == LogLevel.Error);
        Assert.Equal("Room/Bad", error.Context);
        Assert.Contains("boom", error.Message);
        // The forty recorders of the last case are missing here, since components added during a
        // pass are not updated in it. after appears once, neither skipped when bad leaves the list
        // nor repeated.
        Assert.Equal(["before.Update", "bad.Update", "after.Update"], j.Where(s => s.EndsWith(".Update")));
    }

    [Fact]
    public void Reparent_keeps_the_world_position_unless_asked()
    {
        var w = NewWorld();
        var a = w.CreateNode("a");
        a.LocalPosition = new Vector3(10, 0, 0);
        a.LocalScale = new Vector3(2, 2, 1);
        var b = w.CreateNode("b");
        b.LocalPosition = new Vector3(1, 2, 3);
        b.SetParent(a);
        Assert.Equal(new Vector3(1, 2, 3), b.Position);
        // With a at x 10 and scale 2, the kept world point gives x (1 - 10) / 2 = -4.5, y 2 / 2 =
        // 1 and z 3 / 1 = 3.
        Assert.Equal(new Vector3(-4.5f, 1, 3), b.LocalPosition);
        // keepWorld false leaves the local values alone, so without a parent they become the world
        // position.
        b.SetParent(null, keepWorld: false);
        Assert.Equal(new Vector3(-4.5f, 1, 3), b.Position);
    }

    [Fact]
    public void Instantiate_copies_fields_and_points_inner_references_at_the_copy()
    {
        var w = NewWorld();
        var template = new Node(w, "t");
        var inner = new Node(w, "inner");
        inner.SetParent(template);
        inner.LocalPosition = new Vector3(1, 2, 3);
        var outside = w.CreateNode("outside");
        // Covers the cases a copy must tell apart: a plain value, a node inside the template, one
        // outside it, which stays shared, and a list, which must be a new list holding the copied
        // node.
        var link = new Linker { value = 7, target = inner, other = outside, list = [inner] };
        template.AddComponent(link);
        var copy = w.Instantiate(template);
        var l2 = copy.GetComponent<Linker>()!;
        Assert.NotSame(link, l2);
        Assert.Equal(7, l2.value);
        Assert.Same(copy.FindChild("inner"), l2.target);
        Assert.Same(outside, l2.other);
        Assert.Same(copy.FindChild("inner"), l2.list[0]);
        Assert.NotSame(link.list, l2.list);
        Assert.NotSame(link.scratch, l2.scratch); // non-serialised state is the constructor's own
        Assert.Equal(new Vector3(1, 2, 3), copy.FindChild("inner")!.LocalPosition);
        // The template was never attached, so the flag cannot have been copied from it: it shows
        // that the copy got its own create.
        Assert.True(l2.created);
    }

    [Fact]
    public void Kept_roots_survive_a_scene_load()
    {
        var w = NewWorld();
        var keep = w.CreateNode("keep");
        // The child is what is marked, yet it is the root, keep, that must survive the load.
        w.KeepAcrossLoads(w.CreateNode("child", keep));
        var drop = w.CreateNode("drop");
        w.SetService<ISceneSource>(new FixedScene());
        Assert.True(w.LoadSceneNow("next"));
        Assert.False(keep.IsDestroyed);
        Assert.True(drop.IsDestroyed);
        Assert.NotNull(w.Find("fresh"));
        Assert.Equal("next", w.CurrentScene);
    }

    [Fact]
    public void A_scene_that_cannot_be_built_leaves_the_world_as_it_was()
    {
        var w = NewWorld();
        var stay = w.CreateNode("stay");
        w.SetService<ISceneSource>(new FixedScene());
        // Build throws for this name. LoadSceneNow must turn that into false instead of letting it
        // out, and must not have destroyed the old roots by then.
        Assert.False(w.LoadSceneNow("broken"));
        Assert.False(stay.IsDestroyed);
    }

    /// <summary>
    /// Serves any name but "broken" with one new root, built but not attached, which the load has
    /// to bring into the world before Find can see it.
    /// </summary>
    private sealed class FixedScene : ISceneSource
    {
        public IReadOnlyList<Node>? Build(World world, string sceneName) =>
            sceneName == "broken" ? throw new InvalidDataException("bad file") : [new Node(world, "fresh")];
    }

    public sealed class Linker : Component
    {
        public int value;
        public Node? target;
        public Node? other;
        public List<Node> list = [];
        public readonly List<int> scratch = [];
        public bool created;
        protected override void OnCreate() => created = true;
    }
}
