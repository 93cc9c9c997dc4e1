using Airport;
using Core;
using Core.Enitites;
using Core.Systems;
using Platform.Assets;
using static Game.Tests.Props.Play;

namespace Game.Tests.Props;

/// <summary>
/// The game's own rooms from the scene file: a thing let go in the air over any surface that takes things,
/// anywhere in the column it covers and at any height, comes down onto it.
/// </summary>
public class DropFromAboveTests
{
    internal static Rig LoadAirport()
    {
        var rig = new Rig();
        var root = Resources.LocateAssetRoot() ?? throw new InvalidOperationException("no assets folder above the tests");
        SceneFile.Load(rig, File.ReadAllText(Path.Combine(root, "scenes", "game.yaml")), "game.yaml");
        rig.Step(200);
        return rig;
    }

    internal static InteractiveSystem Show(Rig rig, string room, float worldX)
    {
        var r = SceneFile.Get<InteractiveSystem>(rig, room);
        if (SceneManager.Of(rig.World).CurrentISystem != r)
        {
            SceneManager.SetScene(r);
            rig.Step(200);
        }
        float localX = r.Node.InverseTransformPoint(new Vector3(worldX, 0, 0)).X;
        r.ScrollingListner!.StartPanning(localX, localX);
        rig.Step(40);
        return r;
    }

    public static TheoryData<string, string, string> Surfaces => new()
    {
        // room, the surface, the thing let go over it
        { "CheckIn", "Table/Top", "Backpack" },
        { "CheckIn", "Shelf", "Holdall" },
        { "CheckIn", "Desk", "RedSuitcase" },
        { "CheckIn", "Dustbin", "Backpack" },
        { "CheckIn", "Trolley", "Briefcase" },
        { "CheckIn", "Seats/Seat2", "Backpack" },
        { "Security", "Plate", "Burger" },
        { "Security", "Belt", "RedSuitcase" },
        { "Security", "Tray", "YellowEyeglasses" },
        { "Security", "Table/Top", "Glass" },
        { "Lounge", "CafeCounter", "Backpack" },
        { "Lounge", "SeatsRight/Seat1", "Holdall" },
    };

    [Theory]
    [MemberData(nameof(Surfaces))]
    public void A_thing_let_go_above_a_surface_anywhere_in_its_column_comes_down_onto_it(string roomName, string surfacePath, string thingPath)
    {
        var rig = LoadAirport();
        var surface = SceneFile.Get<IEntity>(rig, roomName + "/" + surfacePath);
        var thing = SceneFile.Get<IObject>(rig, roomName + "/" + thingPath);
        var room = Show(rig, roomName, Middle(surface).X);
        if (surface is IODustbin bin)
        {
            var lid = SceneFile.Get<IObject>(rig, roomName + "/" + surfacePath + "/Lid");
            rig.Drag(room, Middle(lid), new Vector2(bin.Right + 2.5f, -4f));
            rig.Settle(lid);
            Assert.False(bin.isClosed);
        }
        if (surface is IOTrolley)
        {
            // The orange chair stands in front of the trolley's middle: aside, so the trolley alone is under the drop.
            var chair = SceneFile.Get<IObject>(rig, roomName + "/Chair");
            rig.Drag(room, Middle(chair), Middle(chair) + new Vector2(-4f, -0.8f));
            rig.Settle(chair);
        }
        var home = thing.Position;
        var misses = new List<string>();
        // About 30, 70 and 130 pixels above its top at 1280 x 720, near its left end, in the middle, near its right end.
        foreach (float height in new[] { 0.4f, 1f, 1.8f })
        foreach (float across in new[] { 0.15f, 0.5f, 0.85f })
        {
            Reset(rig, thing, home);
            var to = new Vector2(surface.Left + across * surface.Width, surface.Top + height + (Middle(thing).Y - thing.Bottom));
            Carry(rig, thing, to);
            rig.Settle(thing);
            rig.Step(5);
            float letGoTop = surface.Top + height + thing.Height;
            if (!RestsOn(thing, surface) && !OnASurfaceBetween(thing, surface, letGoTop))
                misses.Add($"{height} above, {across} across: rests at bottom {thing.Bottom:0.00}, parent {thing.Parent?.Node.Name ?? "none"}");
        }
        Assert.Empty(misses);
    }

    [Theory]
    [InlineData(-0.1f)] // let go in the top's band
    [InlineData(1f)]    // above the table
    public void A_thing_let_go_over_a_table_stays_on_its_top_though_a_plate_lies_on_the_floor_under_it(float above)
    {
        var rig = LoadAirport();
        var top = SceneFile.Get<IETableTop>(rig, "CheckIn/Table/Top");
        var plate = SceneFile.Get<IOPlate>(rig, "CheckIn/Plate");
        var glass = SceneFile.Get<IObject>(rig, "CheckIn/Shelf/Glass");
        Show(rig, "CheckIn", Middle(top).X);
        Assert.InRange(Middle(plate).X, top.Left, top.Right);
        Carry(rig, glass, new Vector2(Middle(plate).X, top.Top + above + (Middle(glass).Y - glass.Bottom)));
        rig.Settle(glass);
        Assert.NotSame(plate, glass.Parent);
        Assert.InRange(glass.Bottom, top.Bottom - 1e-3f, top.Top + 1e-3f);
    }

    public static TheoryData<string, string, float> SecondOnAPlate => new()
    {
        // room, the second thing, how high above the plate's top it is let go (below 0: in the plate's body)
        { "Security", "Cup", -0.2f },   // the plate on the shelf
        { "Security", "Cup", 1.2f },
        { "CheckIn", "Orange", -0.2f }, // the plate on the floor, under the table
        { "CheckIn", "Orange", 0.6f },
    };

    [Theory]
    [MemberData(nameof(SecondOnAPlate))]
    public void A_second_thing_let_go_on_a_plate_is_not_served_and_comes_down_beside_it_in_sight(string roomName, string secondPath, float above)
    {
        var rig = LoadAirport();
        var plate = SceneFile.Get<IOPlate>(rig, roomName + "/Plate");
        var burger = SceneFile.Get<IOBurger>(rig, roomName + "/Burger");
        var second = SceneFile.Get<IObject>(rig, roomName + "/" + secondPath);
        Show(rig, roomName, Middle(plate).X);
        var stand = plate.Parent;
        Carry(rig, burger, Middle(plate) + new Vector2(0, 0.3f));
        rig.Settle(burger);
        Assert.Same(plate, burger.Parent);

        Carry(rig, second, new Vector2(Middle(plate).X + 0.1f, plate.Top + above + (Middle(second).Y - second.Bottom)));
        rig.Settle(second);
        Assert.Same(plate, burger.Parent);
        Assert.NotSame(plate, second.Parent);
        Assert.Same(stand, second.Parent);
        Assert.False(second.IsMoving);
        Assert.Equal(plate.Bottom, second.Bottom, 2);
        // Beside the plate, clear of the burger on it, and not behind it.
        Assert.True(second.Left >= plate.Right || second.Right <= plate.Left, $"{second.Left:0.00} .. {second.Right:0.00} on the plate {plate.Left:0.00} .. {plate.Right:0.00}");
        Assert.True(second.Node.Position.Z <= plate.Node.Position.Z);
    }

    // A plate a finger holds up in the air, with a burger on it, is no place to come down beside: a thing let
    // go over it by another finger falls on past it onto what is below (the table's top), and is not left
    // hanging by the plate.
    [Fact]
    public void A_thing_let_go_over_a_held_full_plate_falls_past_it_onto_what_is_below()
    {
        var rig = LoadAirport();
        var plate = SceneFile.Get<IOPlate>(rig, "CheckIn/Plate");
        var burger = SceneFile.Get<IOBurger>(rig, "CheckIn/Burger");
        var orange = SceneFile.Get<IObject>(rig, "CheckIn/Orange");
        Show(rig, "CheckIn", Middle(plate).X);
        Carry(rig, burger, Middle(plate) + new Vector2(0, 0.3f));
        rig.Settle(burger);
        Assert.Same(plate, burger.Parent);

        var from = Middle(plate);
        var high = new Vector2(from.X, 1.7f);
        Assert.Same(plate, plate.OnPointerDown(from, 1));
        rig.Step();
        plate.OnPointerDrag(high, 1);
        rig.Step(40);
        Assert.True(plate.Bottom > 1f, $"the plate held at {plate.Bottom}");

        Carry(rig, orange, new Vector2(Middle(plate).X + 0.1f, plate.Top + 0.3f));
        rig.Settle(orange);
        Assert.Same(plate, burger.Parent);
        var top = SceneFile.Get<IETableTop>(rig, "CheckIn/Table/Top");
        Assert.NotSame(plate, orange.Parent);
        Assert.True(RestsOn(orange, top), $"the orange at {orange.Node.Position}, bottom {orange.Bottom}, on {orange.Parent?.Node.Path}");
        Assert.True(orange.Node.Position.Z > InteractiveSystem.DRAG_Z_ORDER + 1, $"left at the drag depth, z {orange.Node.Position.Z}");

        plate.OnPointerUp(high, 1);
        rig.Settle(plate);
        Assert.True(RestsOn(orange, top));
    }

    // A full plate standing near the end of a table's top: a second thing let go over it comes down beside it
    // on that top, on whichever side there is room, never past the top's end in the air.
    [Theory]
    [InlineData(0.8f, 0.3f)]  // the plate near the top's right end, let go right of its middle
    [InlineData(0.8f, -0.3f)]
    [InlineData(-0.8f, -0.3f)] // near the left end, let go left of its middle
    [InlineData(-0.8f, 0.3f)]
    public void A_second_thing_let_go_on_a_full_plate_at_a_table_top_s_end_stays_on_the_top(float plateFromMiddle, float aside)
    {
        var rig = LoadAirport();
        var plate = SceneFile.Get<IOPlate>(rig, "CheckIn/Plate");
        var burger = SceneFile.Get<IOBurger>(rig, "CheckIn/Burger");
        var glasses = SceneFile.Get<IObject>(rig, "CheckIn/RedEyeglasses");
        var top = SceneFile.Get<IETableTop>(rig, "CheckIn/Table/Top");
        Show(rig, "CheckIn", Middle(top).X);
        Carry(rig, plate, new Vector2(Middle(top).X + plateFromMiddle, top.Top + 0.6f));
        rig.Settle(plate);
        Assert.True(RestsOn(plate, top), $"the plate at {plate.Node.Position}");
        Carry(rig, burger, Middle(plate) + new Vector2(0, 0.3f));
        rig.Settle(burger);
        Assert.Same(plate, burger.Parent);

        Carry(rig, glasses, new Vector2(Middle(plate).X + aside, plate.Top + 0.8f));
        rig.Settle(glasses);
        Assert.NotSame(plate, glasses.Parent);
        Assert.True(RestsOn(glasses, top), $"the glasses at {glasses.Left:0.00} .. {glasses.Right:0.00}, bottom {glasses.Bottom:0.00}, the top {top.Left:0.00} .. {top.Right:0.00}");
        Assert.True(glasses.Left >= plate.Right || glasses.Right <= plate.Left, $"{glasses.Left:0.00} .. {glasses.Right:0.00} on the plate {plate.Left:0.00} .. {plate.Right:0.00}");
    }

    // A full plate hanging over a table top's end, its middle past it: a second thing let go on it comes down
    // on the top beside it, not beside it in the air past the end.
    [Theory]
    [InlineData(-1)]
    [InlineData(1)]
    public void A_second_thing_let_go_on_a_full_plate_hanging_over_a_table_top_s_end_stays_on_the_top(int end)
    {
        var rig = LoadAirport();
        var plate = SceneFile.Get<IOPlate>(rig, "CheckIn/Plate");
        var burger = SceneFile.Get<IOBurger>(rig, "CheckIn/Burger");
        var glasses = SceneFile.Get<IObject>(rig, "CheckIn/RedEyeglasses");
        var top = SceneFile.Get<IETableTop>(rig, "CheckIn/Table/Top");
        Show(rig, "CheckIn", Middle(top).X);
        float edge = end < 0 ? top.Left : top.Right;
        Carry(rig, plate, new Vector2(edge - end * 0.1f, top.Top + 0.6f));
        rig.Settle(plate);
        // Where play has left one (the monkey found it so): nudged out until its middle is past the end.
        plate.Node.Position += new Vector3(end * 0.3f, 0, 0);
        rig.Step();
        float plateX = Middle(plate).X;
        Assert.True(plate.Parent is null && plate.Bottom >= top.Bottom - 1e-3f && plate.Bottom <= top.Top + 1e-3f
                    && (end < 0 ? plateX < top.Left : plateX > top.Right),
            $"the plate {plate.Left:0.00} .. {plate.Right:0.00}, bottom {plate.Bottom:0.00}, the top {top.Left:0.00} .. {top.Right:0.00}");
        Carry(rig, burger, Middle(plate) + new Vector2(0, 0.3f));
        rig.Settle(burger);
        Assert.Same(plate, burger.Parent);

        Carry(rig, glasses, new Vector2(plateX + end * 0.3f, plate.Top + 0.8f));
        rig.Settle(glasses);
        Assert.NotSame(plate, glasses.Parent);
        Assert.True(RestsOn(glasses, top), $"the glasses at {glasses.Left:0.00} .. {glasses.Right:0.00}, bottom {glasses.Bottom:0.00}, the top {top.Left:0.00} .. {top.Right:0.00}");
        Assert.True(glasses.Left >= plate.Right || glasses.Right <= plate.Left, $"{glasses.Left:0.00} .. {glasses.Right:0.00} on the plate {plate.Left:0.00} .. {plate.Right:0.00}");
    }

    // A full plate let go high on the wall is still falling when a second thing is let go on it: that thing
    // falls on to the floor by itself (or what is there), not beside the plate where the plate happened to be in the air.
    [Fact]
    public void A_second_thing_let_go_on_a_full_plate_still_falling_comes_down_on_the_floor()
    {
        var rig = LoadAirport();
        var plate = SceneFile.Get<IOPlate>(rig, "CheckIn/Plate");
        var burger = SceneFile.Get<IOBurger>(rig, "CheckIn/Burger");
        var glasses = SceneFile.Get<IObject>(rig, "CheckIn/RedEyeglasses");
        var floor = SceneFile.Get<IEMainGround>(rig, "CheckIn/Floor");
        Show(rig, "CheckIn", -6);
        Carry(rig, plate, new Vector2(-6, -3.5f));
        rig.Settle(plate);
        Carry(rig, burger, Middle(plate) + new Vector2(0, 0.3f));
        rig.Settle(burger);
        Assert.Same(plate, burger.Parent);

        // One finger holds the glasses up high while another lets the plate go just under them.
        var from = Middle(glasses);
        Assert.Same(glasses, glasses.OnPointerDown(from, 1));
        rig.Step();
        var hold = new Vector2(-6.1f, 4.6f);
        for (int i = 1; i <= 20; i++)
        {
            glasses.OnPointerDrag(Vector2.Lerp(from, hold, i / 20f), 1);
            rig.Step();
        }
        Carry(rig, plate, new Vector2(-6, 2.5f));
        rig.Step(2);
        Assert.True(plate.IsMoving && plate.Bottom > 0 && plate.Top < glasses.Bottom, $"the plate at {plate.Node.Position}, moving {plate.IsMoving}");
        glasses.OnPointerUp(hold, 1);
        rig.Step();
        rig.Settle(glasses);
        rig.Settle(plate);

        Assert.NotSame(plate, glasses.Parent);
        // On the floor, or on what passes over it there (the trolley rolls by): never still in the air.
        Assert.True(!glasses.IsMoving && (glasses.Parent is not null || glasses.Bottom >= floor.Bottom - 1e-3f && glasses.Bottom <= floor.Top + 1e-3f),
            $"the glasses at {glasses.Node.Position} on {glasses.Parent?.Node.Name ?? "-"}, moving {glasses.IsMoving}, bottom {glasses.Bottom:0.000}, the floor {floor.Bottom:0.00} .. {floor.Top:0.00}");
    }

    private static bool RestsOn(IObject thing, IEntity surface) => surface switch
    {
        IETableTop top => thing.Parent is null && !thing.IsMoving && thing.Bottom >= top.Bottom - 1e-3f && thing.Bottom <= top.Top + 1e-3f
                          && thing.Node.Position.X >= top.Left && thing.Node.Position.X <= top.Right,
        IODustbin bin => thing.Parent == bin && !thing.Node.ActiveSelf,
        IOConveyorBelt belt => thing.Parent == belt,
        _ => thing.Parent == surface && !thing.IsMoving,
    };

    // Held by a finger from wherever it rests (the view is over the surface) and let go at the point.
    internal static void Carry(Rig rig, IObject thing, Vector2 to)
    {
        var from = Middle(thing);
        Assert.Same(thing, thing.OnPointerDown(from, 0));
        rig.Step();
        for (int i = 1; i <= 20; i++)
        {
            thing.OnPointerDrag(Vector2.Lerp(from, to, i / 20f), 0);
            rig.Step();
        }
        rig.Step(30);
        thing.OnPointerUp(to, 0);
        rig.Step();
    }

    // A surface lying between the one aimed at and the thing, or under the finger with it (a shelf over the
    // table), comes first.
    private static bool OnASurfaceBetween(IObject thing, IEntity surface, float letGoTop) =>
        thing.Parent is { CatchesFromAbove: true } p && p != surface && p.Top > surface.Top && p.Bottom <= letGoTop + 1e-3f;

    // Back where it started, free, to be picked up again.
    private static void Reset(Rig rig, IObject thing, Vector3 home)
    {
        if (thing.Parent is IOSpectsHolder tray && thing is IOSpectacle s) tray.RemoveSpect(s);
        if (!thing.Node.ActiveSelf) thing.Node.SetActive(true);
        thing.SetParent(null, null);
        thing.Position = home;
        rig.Step();
        thing.OnReleased();
        rig.Settle(thing);
        rig.Step(2);
    }
}
