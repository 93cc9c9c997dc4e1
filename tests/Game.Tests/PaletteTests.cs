/*
 * Drives an IEPalette with simulated fingers in a stepped world and reads back its item list,
 * positions, limits and room membership. Drawer builds a closed palette attached to the room, and
 * Open also toggles it and waits for its items to settle. The tests then press, move and release
 * at points taken from the items' touch bounds, and step the world before they look, since items
 * and slides need frames to arrive. An item inside the drawer has no interactive system, while one
 * pulled out belongs to the room, which is how the tests tell the two states apart.
 */
using Airport;
using Core;
using Core.Enitites;
using Core.Systems;
using Game.Tests.Props;
using Platform.Physics;

namespace Game.Tests;

/// <summary>
/// The drawer built in code over a room of the game's own monsters: the strip's layout and limits, pulling an
/// item out, putting one back between two others, the closed drawer, locked characters, the slides.
/// </summary>
public sealed class PaletteTests
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so each case gets its own
    /// world.
    /// </summary>
    private readonly Play play = new();

    private Rig Rig => play.Rig;

    private InteractiveSystem Room => play.Room;

    private IEPalette Drawer(params string[] monsters)
    {
        // The node is filled in completely before Attach puts it in the world, so the templates
        // and positions are in place when the palette starts. It is tied to the room only after
        // that, and two steps let it build its items.
        var n = new Platform.Engine.Node(Rig.World, "Palette");
        n.AddComponent<BoxCollider>().size = new Vector2(10, 2);
        var p = n.AddComponent<IEPalette>();
        p.templates = monsters.Select(m => "characters/" + m).ToList();
        p.showPosition = new Vector2(0, -3.5f);
        p.height = 3;
        p.showPositionCamera = -2f;
        Rig.World.Attach(n);
        p.SwitchISystem(Room);
        Rig.Step(2);
        return p;
    }

    private IEPalette Open(params string[] monsters)
    {
        var p = Drawer(monsters);
        p.TogglePalette(false);
        Rig.Step();
        // Item positions are compared exactly or used as touch points later, so each item must be
        // at rest first.
        foreach (var o in p.list) Rig.Settle(o);
        return p;
    }

    // Low on the item, where it overlaps the drawer's own touch band (items in the drawer are in no room).
    private static Vector2 Middle(IObject o)
    {
        var b = o.TouchCollider.Bounds;
        return new Vector2((b.Min.X + b.Max.X) / 2, b.Min.Y + 0.4f);
    }

    /// <summary>
    /// The order of the list is the order on the strip from left to right, which is the reverse of
    /// the templates.
    /// </summary>
    private static string[] Names(IEPalette p) => p.list.Select(o => o.Node.Name).ToArray();

    [Fact]
    public void Four_items_sit_three_apart_in_reverse_order_and_rest_centred_twelve_may_rest_between_minus_and_plus_eight()
    {
        var p = Open("Gobble", "Munchy", "Gulpy", "Crunchy");
        Assert.Equal(["Crunchy", "Gulpy", "Munchy", "Gobble"], Names(p));
        // Items are centred three units apart: four take up 12 units, so the first sits at -6 +
        // 1.5 = -4.5 and the hard limits are -6 and 6. That strip is narrower than the view, so
        // both soft limits are 0.
        Assert.Equal([-4.5f, -1.5f, 1.5f, 4.5f], p.list.Select(o => MathF.Round(o.Node.LocalPosition.X, 3)));
        Assert.Equal((-6f, 6f, 0f, 0f), (p.leftLimit, p.rightLimit, p.leftLimitSoft, p.rightLimitSoft));
        Assert.All(p.list, o => Assert.Null(o.GetISystem())); // items in the drawer belong to no room

        var twelve = new[] { "Gobble", "Munchy", "Gulpy", "Crunchy", "OrangeMonster", "YellowMonster", "RedMonsterBear",
                             "PinkLadyMonster", "PinkMonsterStripes", "BlueMonsterHorns", "GreenMonsterAlien", "PurpleMonsterWings" };
        // This drawer stays closed: its list and limits are already filled without opening it.
        var all = Drawer(twelve);
        float half = Room.cameraSize.X / 2;
        Assert.Equal(12, all.list.Count);
        // Twelve items take up 36 units, 18 to each side. The strip may rest only where its end
        // meets the edge of the view, so with a view 20 wide the soft limits are -18 + 10 = -8 and
        // 8.
        Assert.Equal(-18f + half, all.leftLimitSoft, 3);
        Assert.Equal(18f - half, all.rightLimitSoft, 3);
    }

    [Theory]
    [InlineData(0.4f, false)]
    [InlineData(0.6f, true)]
    public void Pulling_an_item_up_past_half_a_unit_takes_it_out_into_the_room_and_the_rest_close_the_gap(float rise, bool out_)
    {
        var p = Open("Gobble", "Munchy", "Gulpy");
        var logged = new List<string>();
        // Each logged event is flattened to its name, a colon and its arguments joined by commas,
        // which gives the text looked for below.
        Stub.In(Rig.World).Logged += (name, args) => logged.Add(name + ":" + string.Join(",", args));
        var munchy = p.list[1];
        var from = Middle(munchy);
        Rig.Down(Room, from);
        Rig.Step();
        // The first move alone falls short of half a unit or passes it. The second carries a freed
        // item three units higher, so that it is not let go over the drawer, and for the 0.4 case
        // repeats the same point.
        Rig.Move(Room, from + new Vector2(0, rise));
        Rig.Step();
        Rig.Move(Room, from + new Vector2(0, rise + (out_ ? 3 : 0)));
        Rig.Step(30); // the item catches up with the finger, off the drawer
        Rig.Up(Room, from + new Vector2(0, rise + (out_ ? 3 : 0)));
        Rig.Step(60);
        if (out_)
        {
            Assert.Equal(["Gulpy", "Gobble"], Names(p));
            Assert.Same(Room, munchy.GetISystem());
            Assert.Null(munchy.Parent as IEPalette);
            Assert.Contains("Picked From Palette:Name,Munchy", logged);
            Assert.Equal([-1.5f, 1.5f], p.list.Select(o => MathF.Round(o.Node.LocalPosition.X, 3)));
        }
        else
        {
            Assert.Equal(["Gulpy", "Munchy", "Gobble"], Names(p));
            Assert.Null(munchy.GetISystem());
        }
    }

    [Fact]
    public void An_item_let_go_on_the_open_drawer_between_the_second_and_third_becomes_the_third_and_the_closed_drawer_refuses()
    {
        var p = Open("Gobble", "Munchy", "Gulpy", "Crunchy");
        var gulpy = p.list[1];
        var from = Middle(gulpy);
        Rig.Drag(Room, from, from + new Vector2(0, 3)); // out, held above the drawer
        Rig.Step(60);
        Assert.Equal(["Crunchy", "Munchy", "Gobble"], Names(p));
        // back, between Munchy and Gobble
        var between = (Middle(p.list[1]) + Middle(p.list[2])) / 2;
        // With Gulpy out, the other three close up to -3, 0 and 3, so the point between Munchy and
        // Gobble is near 1.5 and the item goes in at index 2.
        play.CarryFrom(Middle(gulpy), between);
        Assert.Equal(["Crunchy", "Munchy", "Gulpy", "Gobble"], Names(p));
        Assert.Null(gulpy.GetISystem());

        // The drawer was open, so this toggle closes it. The offer is then made by a direct call,
        // which must return false.
        p.TogglePalette(false);
        Rig.Step();
        Assert.False(p.isShowing);
        Assert.False(p.OnHandleInteractee(gulpy));
    }

    [Fact]
    public void A_locked_character_never_leaves_the_drawer_and_a_tap_on_it_opens_the_gate_a_tap_elsewhere_does_not()
    {
        var p = Open("Gobble", "GreenMonsterAlien");
        var green = p.list.Single(o => o.Node.Name == "GreenMonsterAlien");
        Assert.NotNull(green.GetComponent<CharacterLock>());
        var from = Middle(green);
        // The same three-unit drag takes an unlocked item out in the test above.
        Rig.Drag(Room, from, from + new Vector2(0, 3));
        Rig.Step(30);
        Assert.Contains(green, p.list);
        Assert.DoesNotContain(Rig.World.Roots, r => r.Name == VeskPlugin.UI.DrawnGameDialogs.GATE_TEMPLATE); // a drag is no tap
        Rig.Tap(Room, Middle(p.list.Single(o => o.Node.Name == "Gobble")));
        Rig.Step(2);
        Assert.DoesNotContain(Rig.World.Roots, r => r.Name == VeskPlugin.UI.DrawnGameDialogs.GATE_TEMPLATE);
        Rig.Tap(Room, Middle(green));
        Rig.Step(2);
        // A gate on its way out still stands among the roots, so it is not counted as an open one.
        Assert.Contains(Rig.World.Roots, r => r.Name == VeskPlugin.UI.DrawnGameDialogs.GATE_TEMPLATE && !r.IsDestroying);
    }

    [Fact]
    public void Opening_slides_drawer_and_camera_and_a_drawer_without_a_toggle_button_still_works()
    {
        var p = Drawer("Gobble");
        Assert.Null(p.toggleButton);
        // A missing toggle button is reported as an error in the rig's list, and the drawer goes
        // on working.
        Assert.Contains(Rig.Errors, e => e.Contains("no toggle button"));
        float closedY = Room.CameraPosition.Y;
        p.TogglePalette(true);
        Rig.Step();
        // One step after TogglePalette(true) the camera must still be on its way, which shows that
        // it slides and does not jump. After 60 more it must stand exactly on the target, with no
        // tolerance.
        Assert.NotEqual(p.showPositionCamera, Room.CameraPosition.Y);
        Rig.Step(60);
        Assert.Equal(p.showPositionCamera, Room.CameraPosition.Y);
        Assert.Equal(new Vector3(p.showPosition, 10), p.Node.LocalPosition);
        Assert.True(p.TouchCollider.Node.ActiveInHierarchy);
        p.TogglePalette(true);
        Rig.Step(60);
        Assert.Equal(closedY, Room.CameraPosition.Y);
        // The closed drawer's touch collider is inactive.
        Assert.False(p.TouchCollider.Node.ActiveInHierarchy);
    }
}
