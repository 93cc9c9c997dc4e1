/*
 * Checks how floors, tables, ledges and walls receive an object: whether they accept it, where it
 * comes to rest, and at what depth. A test builds a room, adds surfaces and props, attaches it and
 * steps, whereupon the room drops everything in it once; Settle then runs a prop's movement to its
 * end. Some tests call OnHandleInteractee themselves to ask a single surface. The rig's room
 * reaches from x -27 to 27, and its floor band from y -5 at z 0 to y -2 at z 10.
 */
using Airport;
using Core.Enitites;
using Core.Systems;
using Platform.Engine;
using Platform.Physics;
using Platform.Render;

namespace Game.Tests;

public class SurfaceTests
{
    private static (Rig, InteractiveSystem) Room(bool floor = true)
    {
        var rig = new Rig();
        var room = rig.Room(floor: floor);
        return (rig, room);
    }

    /// <summary>
    /// Depth grows evenly over the 3 units of the band, as (bottom + 5) / 3 * 10. A bottom at -2.3
    /// gives 2.7 / 3 * 10 = 9, and one at -4 gives 10 / 3.
    /// </summary>
    public static TheoryData<float, float> Bands => new()
    {
        // bottom of the object, expected z: 0 at the band's front edge (y -5), 10 at its back edge (y -2)
        { -5f, 0f }, { -3.5f, 5f }, { -2.3f, 9f }, { -4f, 10f / 3f },
    };

    [Theory]
    [MemberData(nameof(Bands))]
    public void The_floor_band_maps_an_objects_bottom_to_its_depth(float bottom, float z)
    {
        var (rig, room) = Room();
        var prop = rig.Prop(room.Node, "Bag", new Vector3(0, bottom, 0));
        rig.Attach(room);
        rig.Step();
        Assert.Equal(z, prop.Node.Position.Z, 4);
        Assert.Equal(z, room.mainGround!.GetZOrder(bottom), 4);
        Assert.Equal(new Vector2(0, bottom), new Vector2(prop.Node.Position.X, prop.Node.Position.Y));
    }

    [Fact]
    public void A_plain_ground_refuses_what_lies_below_its_bottom_edge_and_takes_its_depth_from_its_box_when_told_0()
    {
        var (rig, room) = Room(floor: false);
        var ground = rig.Entity<IEGround>(room.Node, "Table", new Vector3(0, 0, 8), new Vector2(4, 2.5f));
        ground.width = 4;
        ground.height = 2;
        // With a depth of 0 the ground takes the height of its box, 2.5, as its depth, and the box
        // is then resized to 4 by 2. The front edge lies at z 8 - 2.5 = 5.5.
        ground.depth = 0;
        // The resized box is 2 high around y 0, so its bottom edge is at -1. The cup at -1.01 lies
        // just below and is refused, while the plate exactly on the edge is taken at the front
        // depth.
        var prop = rig.Prop(room.Node, "Cup", new Vector3(0, -1.01f, 0));
        var edge = rig.Prop(room.Node, "Plate", new Vector3(1, -1f, 0));
        rig.Attach(room);
        Assert.Equal(2.5f, ground.depth);
        Assert.Equal(5.5f, ground.startZ);
        Assert.Equal(new Vector2(4, 2), ground.MainCollider!.size);
        Assert.False(ground.OnHandleInteractee(prop));
        Assert.True(ground.OnHandleInteractee(edge));
        Assert.Equal(5.5f, edge.Node.Position.Z);
    }

    [Fact]
    public void Tagged_scenery_is_sorted_into_the_floor_bands_depth_when_the_room_is_created()
    {
        var (rig, room) = Room();
        Node Tagged(string name, Vector3 at)
        {
            var n = new Node(rig.World, name) { Tag = "SortOnInitialize", LocalPosition = at };
            n.SetParent(room.Node, keepWorld: false);
            return n;
        }
        var onEdge = Tagged("Bench", new Vector3(-2, -4, 0));
        onEdge.AddComponent<BoxCollider>().offset = new Vector2(0, -0.5f); // bottom at -5
        var high = Tagged("Plant", new Vector3(2, 0, 0));
        // The pivot is at the bottom of the sprite, so the plant's lowest point is the node's own
        // y.
        var sprite = new Sprite("plant", new Texture("plant", 100, 200, null), new RectF(0, 0, 100, 200), new Vector2(0.5f, 0));
        high.AddComponent<SpriteRenderer>().sprite = sprite;
        high.LocalPosition = new Vector3(2, -2, 0); // bottom at the band's back edge
        // With neither collider nor sprite the node's own y counts as its bottom: (-3.5 + 5) / 3 *
        // 10 = 5.
        var bare = Tagged("Sign", new Vector3(0, -3.5f, 0));
        // Stands at the same height as the sign but has no tag, so its z of 4 must survive.
        var untagged = new Node(rig.World, "Other") { LocalPosition = new Vector3(0, -3.5f, 4) };
        untagged.SetParent(room.Node, keepWorld: false);
        rig.Attach(room);
        Assert.Equal(0f, onEdge.Position.Z, 4);
        Assert.Equal(10f, high.Position.Z, 4);
        Assert.Equal(5f, bare.Position.Z, 4);
        Assert.Equal(4f, untagged.Position.Z);
    }

    [Fact]
    public void A_ledge_takes_an_object_dropped_into_its_body_with_a_quick_silent_slide()
    {
        var (rig, room) = Room();
        var ledge = rig.Entity<IEGroundSurface>(room.Node, "Ledge", new Vector3(2, 0, 15), new Vector2(4, 0.6f));
        ledge.localY = 0.1f;
        ledge.localZ = -1;
        // The ledge's body reaches from y -0.3 to 0.3, and the cup's bottom at -0.2 is inside it,
        // which selects the slide and not the fall.
        var cup = rig.Prop(room.Node, "Cup", new Vector3(2.5f, -0.2f, 0));
        rig.Attach(room);
        rig.World.Audio.History.Clear();
        Assert.True(ledge.OnHandleInteractee(cup));
        Assert.Same(ledge.Node, cup.Node.Parent);
        Assert.Same(ledge, cup.Parent);
        Assert.Equal(-1f, cup.Node.LocalPosition.Z);
        rig.Step(4);
        // Still moving after four frames, so the cup slides into place and does not jump there.
        Assert.True(cup.IsMoving);
        rig.Settle(cup);
        // The resting height is the top of the body plus localY, 0.3 + 0.1 = 0.4. The depth
        // checked below is the ledge's z plus localZ, 15 - 1 = 14.
        Assert.Equal(0.4f, cup.Bottom, 4);
        Assert.Equal(2.5f, cup.Node.Position.X, 4);
        Assert.Equal(14f, cup.Node.Position.Z, 4);
        Assert.DoesNotContain("ground_hit", rig.World.Audio.History);
    }

    [Fact]
    public void A_ledge_takes_an_object_dropped_from_above_with_a_bounce_and_a_thud()
    {
        var (rig, room) = Room();
        var ledge = rig.Entity<IEGroundSurface>(room.Node, "Ledge", new Vector3(2, 0, 15), new Vector2(4, 0.6f));
        var cup = rig.Prop(room.Node, "Cup", new Vector3(2, 1, 0));
        rig.Attach(room);
        // The first step makes the room drop the cup on its own. That drop is allowed to settle,
        // then the cup is put back above the ledge and the history cleared, so the one thud heard
        // belongs to the drop under test.
        rig.Step();
        rig.Settle(cup);
        cup.Position = new Vector3(2, 1, 0);
        rig.World.Audio.History.Clear();
        Assert.True(ledge.OnHandleInteractee(cup));
        rig.Settle(cup);
        Assert.Equal(0.3f, cup.Bottom, 4);
        Assert.Equal(["ground_hit"], rig.World.Audio.History);
    }

    [Fact]
    public void A_ledge_refuses_an_object_below_it_and_the_next_entity_under_the_object_gets_it()
    {
        var (rig, room) = Room();
        // The ledge's body spans y -3 to -2, so the cup's bottom at -3.5 is below it and the floor
        // takes the cup instead, at (-3.5 + 5) / 3 * 10 = 5.
        var ledge = rig.Entity<IEGroundSurface>(room.Node, "Ledge", new Vector3(0, -2.5f, 2), new Vector2(4, 1));
        var cup = rig.Prop(room.Node, "Cup", new Vector3(0, -3.5f, 0));
        rig.Attach(room);
        rig.Step(); // the room drops everything once
        Assert.NotSame(ledge.Node, cup.Node.Parent);
        Assert.Equal(5f, cup.Node.Position.Z, 4); // on the floor band
    }

    /// <summary>
    /// The wall is 8 high around y 2, so its foot is at -2, level with the back edge of the floor
    /// band. Its front lies at z 20 - 10 = 10.
    /// </summary>
    private static (Rig, InteractiveSystem, IEWall) WallRoom()
    {
        var (rig, room) = Room();
        var wall = rig.Entity<IEWall>(room.Node, "Wall", new Vector3(0, 2, 20));
        wall.width = 54;
        wall.height = 8;
        wall.depth = 10;
        return (rig, room, wall);
    }

    [Fact]
    public void An_object_dropped_on_a_wall_falls_onto_the_ledge_below_it()
    {
        var (rig, room, _) = WallRoom();
        // The top of this ledge is at -0.3 + 0.3 = 0, the height at which the cup must come to
        // rest.
        var ledge = rig.Entity<IEGroundSurface>(room.Node, "Ledge", new Vector3(3, -0.3f, 15), new Vector2(4, 0.6f));
        var cup = rig.Prop(room.Node, "Cup", new Vector3(3, 3, 0));
        rig.Attach(room);
        rig.Step();
        Assert.Same(ledge.Node, cup.Node.Parent);
        Assert.Contains("Cup handled by Ledge", rig.Debug);
        rig.Settle(cup);
        Assert.Equal(0f, cup.Bottom, 4);
    }

    [Fact]
    public void An_object_dropped_on_a_wall_with_only_the_floor_below_falls_to_the_walls_foot()
    {
        var (rig, room, wall) = WallRoom();
        var cups = new List<IOSimple>();
        for (int i = 0; i < 8; i++) cups.Add(rig.Prop(room.Node, "Cup" + i, new Vector3(-6 + i * 1.5f, 3, 0)));
        rig.Attach(room);
        rig.Step();
        foreach (var c in cups) rig.Settle(c);
        foreach (var c in cups)
        {
            Assert.InRange(c.Bottom, wall.Bottom - 0.5f, wall.Bottom);
            // How far below the foot the cup landed also brings it forward by the same amount: a
            // cup 0.3 below the foot lies at z 9.7.
            float r = wall.Bottom - c.Bottom;
            Assert.Equal(20f - 10f - r, c.Node.Position.Z, 3);
            Assert.Same(room.Node, c.Node.Parent);
        }
        Assert.True(cups.Select(c => c.Bottom).Distinct().Count() > 1, "a pile spreads");
    }

    /// <summary>
    /// The room ends 27 units from its middle and the bag is 1 wide, so its centre can go no
    /// further than 26.5 on either side.
    /// </summary>
    [Theory]
    [InlineData(-26.8f, -26.5f)]
    [InlineData(26.7f, 26.5f)]
    public void An_object_over_a_wall_sticking_out_past_the_rooms_end_falls_inside_the_room(float x, float landsAt)
    {
        var (rig, room, wall) = WallRoom();
        var bag = rig.Prop(room.Node, "Bag", new Vector3(x, 3, 0));
        rig.Attach(room);
        rig.Step();
        rig.Settle(bag);
        Assert.Equal(landsAt, bag.Node.Position.X, 3);
        Assert.InRange(bag.Bottom, wall.Bottom - 0.5f, wall.Bottom);
    }

    [Fact]
    public void A_wall_considers_only_the_nearest_ten_colliders_below_the_object()
    {
        var (rig, room, wall) = WallRoom();
        // The ten slats lie between y 1.5 and -0.3, all under the cup and above the ledge. They
        // use up the ten places, so the ledge comes eleventh and is not considered, though it lies
        // in the cup's path.
        for (int i = 0; i < 10; i++) rig.Entity<ProbeEntity>(room.Node, "Slat" + i, new Vector3(5, 1.5f - i * 0.2f, 12), new Vector2(1, 0.1f)).kind = 0;
        var ledge = rig.Entity<IEGroundSurface>(room.Node, "Ledge", new Vector3(5, -1.5f, 15), new Vector2(3, 0.4f));
        var cup = rig.Prop(room.Node, "Cup", new Vector3(5, 3, 0));
        rig.Attach(room);
        rig.Step();
        Assert.NotSame(ledge.Node, cup.Node.Parent);
        rig.Settle(cup);
        Assert.InRange(cup.Bottom, wall.Bottom - 0.5f, wall.Bottom);
    }

    /// <summary>
    /// An object of size 2 must keep its centre within 27 - 1 = 26, and a bottom below the band's
    /// front edge is raised to -5. The last row is already inside and must not be moved.
    /// </summary>
    public static TheoryData<Vector3, float, Vector2> Limits => new()
    {
        // prop position (size 2, pivot bottom centre), expected after landing
        { new Vector3(-26.5f, -4, 0), 2f, new Vector2(-26, -4) },
        { new Vector3(26.7f, -3, 0), 2f, new Vector2(26, -3) },
        { new Vector3(-26.5f, -5.6f, 0), 2f, new Vector2(-26, -5) },
        { new Vector3(0, -5.5f, 0), 1f, new Vector2(0, -5) },
        { new Vector3(3, -4, 0), 1f, new Vector2(3, -4) },
    };

    [Theory]
    [MemberData(nameof(Limits))]
    public void The_main_floor_brings_an_object_back_inside_the_room(Vector3 at, float size, Vector2 expected)
    {
        var (rig, room) = Room();
        var prop = rig.Prop(room.Node, "Bag", at, size);
        rig.Attach(room);
        rig.Step();
        rig.Settle(prop);
        Assert.Equal(expected.X, prop.Node.Position.X, 3);
        Assert.Equal(expected.Y, prop.Node.Position.Y, 3);
    }

    /// <summary>
    /// The rig's room is centred on x 0, so its corner is not at the origin. This one is built by
    /// hand with its left end at x 0 and the floor's front edge at y 1.5 - 3 / 2 = 0. A landing
    /// point of (0, 0) is a real target here and must not be taken for "nothing to correct".
    /// </summary>
    [Fact]
    public void A_correction_that_lands_on_the_origin_is_still_made()
    {
        var rig = new Rig();
        var n = new Node(rig.World, "Room");
        n.AddComponent<BoxCollider>().size = new Vector2(20, 12);
        n.GetComponent<BoxCollider>()!.offset = new Vector2(10, 0); // room from x 0 to 20
        var room = n.AddComponent<InteractiveSystem>();
        var cam = new Node(rig.World, "Camera") { LocalPosition = new Vector3(10, 5, -50) };
        cam.AddComponent<Camera>();
        cam.SetParent(n, keepWorld: false);
        var g = rig.Entity<IEMainGround>(n, "Floor", new Vector3(10, 1.5f, 10));
        (g.width, g.height, g.depth) = (20, 3, 10);
        room.mainGround = g;
        var prop = rig.Prop(n, "Bag", new Vector3(-0.2f, -0.3f, 0)); // corrected to exactly (0, 0)
        // The box's centre sits half a unit right of and above the node, so a box of size 1 has
        // its left and bottom edges on the node's position. Moving those edges from -0.2 and -0.3
        // to 0 puts the node on the origin.
        prop.Node.GetComponent<BoxCollider>()!.offset = new Vector2(0.5f, 0.5f);
        rig.World.Attach(n);
        rig.Step();
        rig.Settle(prop);
        Assert.Equal(0f, prop.Node.Position.X, 4);
        Assert.Equal(0f, prop.Node.Position.Y, 4);
    }
}
