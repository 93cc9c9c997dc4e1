/*
 * Loads rooms with one part missing or misreferenced and checks that the fault is logged and that
 * a bag can still be dragged and put down. Scene writes the text, Cases pairs it with part of the
 * expected message, and the one test plays them all with a simulated finger.
 */
using Core.Systems;

namespace Game.Tests;

/// <summary>Rooms authored with a part missing: each says what is wrong, naming the node, and still plays.</summary>
public class BadSceneTests
{
    private static string Scene(bool camera = true, bool floor = true, bool collider = true, string? groundRef = null)
    {
        var room = SceneFile.Room("", "Hall", 0, 2, camera, floor, SceneFile.Prop("Bag", 2, -3.5f, collider: collider));
        // A plain text swap that depends on the room's writer using exactly this wording; without
        // a match the scene would stay valid and the expected message would not appear.
        if (groundRef is not null) room = room.Replace("mainGround: !ref Hall/Floor", $"mainGround: !ref {groundRef}");
        return "nodes:\n" + room;
    }

    public static TheoryData<string, string, string> Cases => new()
    {
        { "no camera", Scene(camera: false), "room 'Hall' has no camera; one is added at (0, 0, -50)" },
        { "no main ground", Scene(floor: false), "room 'Hall' has no main ground" },
        { "missing reference", Scene(groundRef: "Hall/Flor"), "!ref 'Hall/Flor': no node at 'Hall/Flor'; the field is left empty" },
        { "prop without a collider", Scene(collider: false), "IOSimple on 'Hall/Bag' has no BoxCollider; added one of " },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_fault_is_logged_with_the_node_and_a_prop_can_still_be_picked_and_put_down(string what, string yaml, string expected)
    {
        var rig = new Rig();
        SceneFile.Load(rig, yaml, what + ".yaml");
        var room = SceneFile.Get<InteractiveSystem>(rig, "Hall");
        var bag = SceneFile.Get<IOSimple>(rig, "Hall/Bag");
        rig.Step(120); // past the glide-in

        Assert.Contains(rig.Errors, e => e.Contains(expected));
        var from = new Vector2(bag.Position.X, bag.Bottom + 0.3f);
        rig.Drag(room, from, from + new Vector2(-3, 3)); // up over the wall: it holds even without a floor
        Assert.DoesNotContain(rig.Errors, e => e.Contains(" failed: "));
        Assert.NotEqual(from.X, bag.Position.X, 1);
        rig.Step(120);
        Assert.False(bag.IsMoving);
        // Still being at the drag depth would mean that the release was never completed.
        Assert.NotEqual(InteractiveSystem.DRAG_Z_ORDER, bag.Position.Z);
    }
}
