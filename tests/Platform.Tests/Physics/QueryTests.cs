/*
 * Checks the physics queries of a world: point overlap, collider overlap and raycast, with their
 * order, their filters and their behaviour at shared edges. Each test gets its own world, since
 * xUnit makes a new instance of the class for each test, and fills it through Box. It then hands a
 * buffer of its own to the query, which writes the hits from slot 0 and returns their number, and
 * compares the node names in that order. No test steps the world between a change and a query, so
 * the queries have to see moved, switched-off or resized colliders at once.
 */
using Platform.Engine;
using Platform.Physics;

namespace Platform.Tests.Physics;

public class QueryTests
{
    private readonly World world = new();

    /// <summary>
    /// The box is centred on its node, so y -2 with h 0.5 spans -2.25 .. -1.75. Depth z takes no
    /// part in whether boxes overlap; it sets the order of overlap hits. With a parent, the
    /// position is local to it.
    /// </summary>
    private BoxCollider Box(string name, float x, float y, float z, float w = 2, float h = 2, int layer = 0, bool trigger = false, Node? parent = null)
    {
        var n = world.CreateNode(name, parent);
        n.LocalPosition = new Vector3(x, y, z);
        n.Layer = layer;
        var c = n.AddComponent<BoxCollider>();
        c.size = new Vector2(w, h);
        c.isTrigger = trigger;
        return c;
    }

    [Fact]
    public void Point_query_returns_hits_nearest_the_camera_first_and_keeps_the_nearest_when_full()
    {
        Box("far", 0, 0, 10);
        Box("near", 0, 0, -3);
        Box("mid", 0, 0, 2);
        // Has the lowest z of all but spans x 9 .. 11, so it must not take a slot from a real hit.
        Box("elsewhere", 10, 0, -100);
        var buffer = new Collider[2];
        // Three boxes hold the point and the buffer has room for two: "far" at z 10 has to give
        // way although it was created first.
        int n = world.Physics.OverlapPoint(Vector2.Zero, buffer);
        Assert.Equal(2, n);
        Assert.Equal(["near", "mid"], buffer.Select(c => c.Node.Name));
    }

    [Theory]
    [InlineData(1 << 9, false, new[] { "touch" })]
    [InlineData(1 << 8, false, new[] { "entity" })]
    [InlineData(-1, false, new[] { "touch", "entity" })]
    [InlineData(-1, true, new[] { "touch", "trigger", "entity" })]
    public void Layer_masks_and_triggers_filter_the_point_query(int mask, bool triggers, string[] expected)
    {
        // Created out of depth order, so the expected names follow z 1, 3, 5 and not creation.
        // "trigger" shares layer 8 with "entity", so in the 1 << 8 row it is the flag, not the
        // mask, that drops it. A mask of -1 has all bits set and lets both layers through.
        Box("entity", 0, 0, 5, layer: 8);
        Box("touch", 0, 0, 1, layer: 9);
        Box("trigger", 0, 0, 3, layer: 8, trigger: true);
        var buffer = new Collider[10];
        int n = world.Physics.OverlapPoint(Vector2.Zero, buffer, mask, triggers);
        Assert.Equal(expected, buffer.Take(n).Select(c => c.Node.Name));
    }

    [Fact]
    public void Only_active_colliders_take_part()
    {
        var parent = world.CreateNode("room");
        var c = Box("child", 0, 0, 0, parent: parent);
        var buffer = new Collider[4];
        Assert.Equal(1, world.Physics.OverlapPoint(Vector2.Zero, buffer));
        // The child's own state is untouched here; an inactive parent is enough to take its
        // collider out.
        parent.SetActive(false);
        Assert.Equal(0, world.Physics.OverlapPoint(Vector2.Zero, buffer));
        parent.SetActive(true);
        // The other way out: the node is active again and the component alone is switched off.
        c.Enabled = false;
        Assert.Equal(0, world.Physics.OverlapPoint(Vector2.Zero, buffer));
    }

    [Fact]
    public void Bounds_follow_the_node_offset_and_scale_and_edges_do_not_overlap()
    {
        var a = Box("a", 1, 1, 0, 2, 2);
        a.offset = new Vector2(1, 0);
        // Scale applies to the offset as well as the size: the centre is 1 + 1 * 2 = 3 and the
        // half width 2, giving x 1 .. 5.
        a.Node.LocalScale = new Vector3(2, 1, 1);
        Assert.Equal(new Bounds2D(new Vector2(1, 0), new Vector2(5, 2)), a.Bounds);
        a.Node.LocalPosition = new Vector3(0, 0, 0); // cached bounds must follow a move
        Assert.Equal(new Bounds2D(new Vector2(0, -1), new Vector2(4, 1)), a.Bounds);

        var touching = Box("touching", 5, 0, 0, 2, 2); // left edge at x = 4
        // Spans x 3.5 .. 5.5, so it reaches half a unit into a, which now ends at x = 4.
        var overlapping = Box("overlapping", 4.5f, 0, 0, 2, 2);
        var filter = new ContactFilter { UseTriggers = true };
        var buffer = new Collider[4];
        int n = world.Physics.OverlapCollider(a, filter, buffer);
        // The collider that asks lies within its own bounds, yet it is not among its own hits.
        Assert.Equal(["overlapping"], buffer.Take(n).Select(c => c.Node.Name));
        _ = touching;
    }

    // Boxes that share only an edge or a corner do not overlap, whichever side the other is on and whichever asks.
    [Theory]
    [InlineData(2, 0)]
    [InlineData(-2, 0)]
    [InlineData(0, 2)]
    [InlineData(0, -2)]
    [InlineData(2, 2)]
    [InlineData(-2, -2)]
    public void Boxes_that_only_touch_do_not_overlap_from_either_side(float x, float y)
    {
        // All three are 2 x 2, so centres 2 apart share an edge, and 1.98 apart overlap by 0.02.
        var a = Box("a", 0, 0, 0);
        var b = Box("b", x, y, 0);
        var near = Box("near", x * 0.99f, y * 0.99f, 5); // a hair closer does overlap
        var filter = new ContactFilter { UseTriggers = true };
        var buffer = new Collider[4];
        Assert.Equal(["near"], buffer.Take(world.Physics.OverlapCollider(a, filter, buffer)).Select(c => c.Node.Name));
        // "near" sits almost on top of b and would be a hit for it as well, so it has to go before
        // b asks.
        near.Node.SetActive(false);
        Assert.Equal(0, world.Physics.OverlapCollider(b, filter, buffer));
    }

    [Fact]
    public void A_downward_ray_meets_what_lies_below_nearest_first_with_a_layer_mask()
    {
        Box("shelf", 0, -2, 0, 4, 0.5f, layer: 8);
        Box("floor", 0, -6, 5, 20, 1, layer: 8);
        // Lies between the other two, at y -4.5 .. -3.5, so without the mask it would come second.
        Box("touch", 0, -4, -1, 4, 1, layer: 9);
        var hits = new RaycastHit[10];
        var filter = new ContactFilter();
        filter.SetLayerMask(1 << 8);
        int n = world.Physics.Raycast(new Vector2(0, 0), new Vector2(0, -1), float.PositiveInfinity, hits, filter);
        Assert.Equal(["shelf", "floor"], hits.Take(n).Select(h => h.Collider!.Node.Name));
        // The distance runs to the shelf's upper edge: -2 + 0.25 = -1.75. The infinite reach must
        // still give a finite point.
        Assert.Equal(1.75f, hits[0].Distance, 4);
        Assert.Equal(new Vector2(0, -1.75f), hits[0].Point);
    }

    [Fact]
    public void A_zero_length_ray_is_a_point_test_in_depth_order()
    {
        Box("back", 0, 0, 9, layer: 9);
        Box("front", 0, 0, -9, layer: 9);
        var hits = new RaycastHit[10];
        // With no direction both hits are equally far, so z settles the order. "back" was created
        // first, so creation order would give the wrong answer.
        int n = world.Physics.Raycast(Vector2.Zero, Vector2.Zero, 500, hits, 1 << 9);
        Assert.Equal(["front", "back"], hits.Take(n).Select(h => h.Collider!.Node.Name));
    }

    [Fact]
    public void A_polygon_tests_its_own_shape_not_just_its_box()
    {
        var n = world.CreateNode("tri");
        var p = n.AddComponent<PolygonCollider>();
        // The slanted side is the line x + y = 4: (1, 1) sums to 2 and lies inside, (3, 3) sums to
        // 6 and lies outside.
        p.points = [new(0, 0), new(4, 0), new(0, 4)];
        Assert.True(p.OverlapPoint(new Vector2(1, 1)));
        Assert.False(p.OverlapPoint(new Vector2(3, 3))); // inside the box, outside the triangle
    }

    [Fact]
    public void Queries_allocate_nothing()
    {
        // A grid 20 wide and 15 high, one unit apart, of 2 x 2 boxes, so neighbours overlap and
        // the queries have many candidates.
        for (int i = 0; i < 300; i++) Box("b" + i, i % 20, i / 20, i % 7);
        var buffer = new Collider[16];
        var hits = new RaycastHit[10];
        var filter = new ContactFilter { UseTriggers = true };
        // Buffers, filter and probe are made before the measuring starts, so their own memory does
        // not count.
        var probe = Box("probe", 5, 5, 0);
        void Queries()
        {
            for (int i = 0; i < 100; i++)
            {
                world.Physics.OverlapPoint(new Vector2(3, 3), buffer);
                world.Physics.OverlapCollider(probe, filter, buffer);
                // Falls along x = 3 through a column of 15 boxes with room for 10 hits, so the
                // full-buffer path is measured too.
                world.Physics.Raycast(new Vector2(3, 20), new Vector2(0, -1), 100, hits, filter);
            }
        }
        // Warmed as a whole loop, so that what the runtime does once for a hot loop (a busy machine's later
        // tier-up of it) is not counted as the queries' own.
        Queries();
        // The counter covers this thread alone, so work on other threads cannot disturb the exact
        // zero asked for below.
        long before = GC.GetAllocatedBytesForCurrentThread();
        Queries();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
