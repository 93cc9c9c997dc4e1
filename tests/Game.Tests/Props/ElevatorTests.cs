/*
 * Plays whole elevator rides in a small scene built anew for each test, and checks who boards,
 * what travels along and what stays behind. A Trip writes two rooms as YAML, loads them into a Rig
 * and steps until Hall is in view; a test then drops things at the doorway and steps the world on.
 * Boarding puts a monster among the Parcels of the elevator's switch, the ride lifts it from
 * moveFrom to moveTo, and the switch then shows Gates and makes the parcels that room's. The step
 * counts follow this sequence, so a change to the ride's timing must be carried over to them.
 */
using Airport;
using Core;
using Core.Enitites;
using Core.Systems;
using Platform.Anim;
using Platform.Render;
using static Game.Tests.Props.Play;

namespace Game.Tests.Props;

public class ElevatorTests
{
    // Two rooms side by side, each with an elevator at the back of its floor that takes riders to the other.
    private sealed class Trip
    {
        public readonly Rig Rig = new();
        /// <summary>
        /// Rides start in Hall, the room in view after loading, and end in Gates; Drop and the two
        /// elevator properties work on Hall alone.
        /// </summary>
        public readonly InteractiveSystem Hall, Gates;
        /// <summary>
        /// Grows from loading onwards, so a test that asks about one moment clears it just before.
        /// </summary>
        public readonly List<(string Clip, string Node)> Sounds = [];

        public Trip(params string[] inHall)
        {
            // Subscribed before the scene is loaded, so that sounds started during loading are
            // recorded too.
            Rig.World.Audio.Started += (clip, node) => Sounds.Add((clip.Name, node.Path));
            // Each elevator's switch points at the Spawn node of the elevator in the other room,
            // so spawnX says where riders arriving at this one step out. Invariant formatting
            // matters: under a culture with a decimal comma, 4.2 would be written as 4,2 and read
            // as two list entries.
            string Elevator(string to, float x, float spawnX) => string.Join('\n',
                "- name: Elevator",
                "  template: props/elevator",
                FormattableString.Invariant($"  position: [{x}, -2, 10]"),
                "  overrides:",
                "    Switch:",
                "      components:",
                $"        - Core.IOSceneSwitch: {{ targetScene: !ref {to}, spawnPoint: !ref {to}/Elevator/Spawn }}",
                FormattableString.Invariant($"    Spawn: {{ position: [{spawnX}, 0.4, 0] }}"));
            // Both switches refer to nodes of the other room, so the two rooms go into one text
            // and are loaded together. Gates has its elevator at x -4 with the spawn 4.2 to the
            // right of it, Hall has its own at x 4 with the spawn 2.2 to the left, so riders come
            // out towards the room's middle in both.
            var yaml = string.Join('\n',
                "nodes:",
                "  - name: Rooms",
                "    components:",
                "      - Core.SceneManager: { iSystems: [ !ref Hall, !ref Gates ] }",
                "      - Core.RoomFade: { curtain: ui/curtain }",
                SceneFile.Room("", "Hall", 0, 2, true, true, [Elevator("Gates", 4, -2.2f), .. inHall]),
                SceneFile.Room("", "Gates", 60, 2, true, true, Elevator("Hall", -4, 4.2f)));
            SceneFile.Load(Rig, yaml);
            Hall = SceneFile.Get<InteractiveSystem>(Rig, "Hall");
            Gates = SceneFile.Get<InteractiveSystem>(Rig, "Gates");
            Rig.Step(200); // the view glides in
        }

        public IEElevator Elevator => SceneFile.Get<IEElevator>(Rig, "Hall/Elevator");
        public IOSceneSwitch Switch => SceneFile.Get<IOSceneSwitch>(Rig, "Hall/Elevator/Switch");
        /// <summary>
        /// Asked of the scene manager on each read, so a test sees the change of room in the very
        /// step it happens.
        /// </summary>
        public InteractiveSystem Shown => SceneManager.Of(Rig.World).CurrentISystem!;
        public T Get<T>(string path) where T : class => SceneFile.Get<T>(Rig, path);

        /// <summary>
        /// Returns soon after the release: a monster dropped at the doors is already on the
        /// elevator then, but the doors are still in their Open state.
        /// </summary>
        public void Drop(IObject o, Vector2 to) => Rig.Drag(Hall, Middle(o), to, frames: 20, rest: 20);
    }

    /// <summary>
    /// A point 1.5 above the elevator's bottom, on its middle line; a drop there is over the doors
    /// and not on the floor in front of them.
    /// </summary>
    private static Vector2 Doorway(IEElevator e) => new(e.Node.Position.X, e.Bottom + 1.5f);

    [Fact]
    public void A_monster_sent_with_the_switch_and_then_put_back_in_the_drawer_stays_in_the_drawer_when_the_room_changes()
    {
        var t = new Trip(Monster("Gobble", -2, -4.6f));
        var c = t.Get<IOCharacter_Custom>("Hall/Gobble");
        // The drawer is built by hand on a node that lies in neither room, and learns which room
        // it serves through SwitchISystem.
        var n = new Platform.Engine.Node(t.Rig.World, "Palette");
        n.AddComponent<Platform.Physics.BoxCollider>().size = new Vector2(10, 3);
        var drawer = n.AddComponent<IEPalette>();
        drawer.showPosition = new Vector2(0, -3.5f);
        t.Rig.World.Attach(n);
        drawer.SwitchISystem(t.Hall);
        t.Rig.Step(2);
        drawer.TogglePalette(false);
        // The order is the point: the monster is a parcel first and goes into the drawer second,
        // so the switch still has it on its list when the room changes.
        t.Switch.SendParcel(c); // as the elevator does when the monster boards
        Assert.True(drawer.OnHandleInteractee(c));
        t.Switch.Switch();
        t.Rig.Step(10);
        Assert.Same(t.Gates, t.Shown);
        Assert.Same(drawer, c.Parent);
        Assert.Contains(c, drawer.list);
        // In the drawer it belongs to no room, and the switch must not claim it for Gates through
        // its old place in the list.
        Assert.Null(c.GetISystem());
        Assert.NotSame(t.Gates, c.Node.GetComponentInParent<InteractiveSystem>());
    }

    [Fact]
    public void A_monster_let_go_at_the_doors_boards_rides_and_steps_out_in_the_other_room_with_the_bag_in_its_hand()
    {
        var t = new Trip(Monster("Gobble", -2, -4.6f), Of("props/bag-red", "Suitcase", -5, -4.5f));
        var c = t.Get<IOCharacter_Custom>("Hall/Gobble");
        var suitcase = t.Get<IOBag>("Hall/Suitcase");
        // The bag is let go 0.9 above the hand and has to come down into it, so the monster boards
        // with something carried.
        t.Drop(suitcase, At(c.rightHand!) + new Vector2(0, 0.9f));
        t.Rig.Step(20);
        Assert.Same(c.rightHand, suitcase.Parent);
        var elevator = t.Elevator;
        var doors = elevator.Node.GetComponent<Animator>()!;
        var from = elevator.moveFrom!.Position;
        // Cleared after the bag has been handed over, so the escalator sound found later can only
        // come from the ride.
        t.Sounds.Clear();

        Assert.Null(t.Hall.Camera!.Node.FindChild("Curtain")); // the first room glides in instead
        t.Drop(c, Doorway(elevator));
        Assert.Same(elevator, c.Parent);
        Assert.Same(elevator.Node, c.Node.Parent);
        Assert.True(doors.IsInState("Open"));
        // The depth is right at once, while the place across and up is checked only ten steps
        // later, when the monster has reached the start of the ride.
        Assert.Equal(from.Z, c.Node.Position.Z, 4);
        t.Rig.Step(10);
        Assert.Equal(new Vector2(from.X, from.Y), new Vector2(c.Node.Position.X, c.Bottom), new Vector2Comparer(1e-3f));
        Assert.Contains(c, t.Switch.Parcels);
        Assert.Contains(("Audio/escalator", "Hall/Elevator"), t.Sounds);
        Assert.True(doors.IsInState("Riding"));
        // Counted from the drop, the monster is still rising after 70 steps, stands at the top
        // after 110 with Hall still shown, and is in Gates by 130.
        t.Rig.Step(60);
        Assert.True(c.IsMoving);
        Assert.Same(t.Hall, t.Shown);
        t.Rig.Step(40);
        Assert.Equal(elevator.moveTo!.Position.Y, c.Bottom, 3);
        Assert.Same(t.Hall, t.Shown); // a moment's pause before the switch
        t.Rig.Step(20);

        Assert.Same(t.Gates, t.Shown);
        Assert.False(t.Hall.Node.ActiveSelf);
        Assert.Empty(t.Switch.Parcels);
        // Node parent, room and resting place are separate records and all must change: a stale
        // room would leave the hand or the bag answering to Hall.
        Assert.Same(t.Gates.Node, c.Node.Parent);
        Assert.Null(c.Parent); // it no longer rests on the elevator of the room it left
        Assert.Same(t.Gates, c.GetISystem());
        Assert.Same(t.Gates, c.rightHand!.GetISystem());
        Assert.Same(t.Gates, suitcase.GetISystem());
        Assert.Same(c.rightHand, suitcase.Parent);
        var spawn = t.Get<IEElevator>("Gates/Elevator").Node.FindChild("Spawn")!.Position;
        Assert.InRange(c.Node.Position.X, spawn.X - 2 - 1e-3f, spawn.X + 1e-3f);
        // It comes out beside the other elevator, never into its doorway.
        var there = t.Get<IEElevator>("Gates/Elevator");
        Assert.True(c.Left > there.Right, $"the monster came out at {c.Left}, in the doorway ending at {there.Right}");

        // The new room shows through a curtain that clears in about a third of a second.
        var curtain = t.Gates.Camera!.Node.FindChild("Curtain")!;
        Assert.True(curtain.ActiveSelf);
        // The switch fell within the last 20 steps, so 10 more find the curtain half clear and
        // another 12 find it switched off.
        t.Rig.Step(10);
        Assert.InRange(curtain.GetComponent<SpriteRenderer>()!.color.A, 0.01f, 0.9f);
        t.Rig.Step(12);
        Assert.False(curtain.ActiveSelf);

        t.Rig.Step(120);
        Assert.False(c.IsMoving);
        Assert.Null(c.Parent);
        Assert.True(c.Node.Position.Z is > 0 and < 20);
        Assert.Empty(t.Rig.Errors);
    }

    // What lies out of play inside a carried thing (a bag in a bin in a monster's hand) rides along: it is the
    // other room's when it comes back, never left belonging to a room its node has gone from.
    [Fact]
    public void What_lies_out_of_play_inside_a_carried_thing_rides_to_the_other_room_with_it()
    {
        var t = new Trip(Monster("Gobble", -2, -4.6f), Of("props/bag-red", "Suitcase", -5, -4.5f), Of("props/bag-blue", "Inside", -7, -4.5f));
        var c = t.Get<IOCharacter_Custom>("Hall/Gobble");
        var suitcase = t.Get<IOBag>("Hall/Suitcase");
        var inside = t.Get<IOBag>("Hall/Inside");
        t.Drop(suitcase, At(c.rightHand!) + new Vector2(0, 0.9f));
        t.Rig.Step(20);
        Assert.Same(c.rightHand, suitcase.Parent);
        // Parented by node only and then switched off, the bag is invisible to the room's maps but
        // still hangs below the suitcase, so the move to Gates has to reach inactive nodes as
        // well.
        inside.Node.SetParent(suitcase.Node, keepWorld: false); // as the bin keeps what it swallowed
        inside.Node.SetActive(false);
        t.Rig.Step(2);

        t.Drop(c, Doorway(t.Elevator));
        // Long enough for the whole ride, the change of room and the steps out of the doors.
        t.Rig.Step(200);

        Assert.Same(t.Gates, t.Shown);
        Assert.Same(t.Gates, suitcase.GetISystem());
        Assert.Same(t.Gates, inside.GetISystem());
        Assert.Null(t.Hall.GetIEntityByInstanceId(inside.GetInstanceID()));
        Assert.Null(t.Gates.GetIEntityByInstanceId(inside.GetInstanceID())); // out of play, in no room's maps
        // Switching it on again is what enters it in a room's maps, and that room must be Gates,
        // where its node now is.
        inside.Node.SetParent(t.Gates.Node, keepWorld: true);
        inside.Node.SetActive(true);
        Assert.Same(inside, t.Gates.GetIEntityByInstanceId(inside.GetInstanceID()));
        Assert.Empty(t.Rig.Errors);
    }

    [Fact]
    public void A_monster_taken_out_of_the_elevator_during_its_ride_stays_in_its_room_when_the_next_ride_ends()
    {
        var t = new Trip(Monster("Gobble", -2, -4.6f), Monster("Munchy", -6, -4.8f));
        var gobble = t.Get<IOCharacter_Custom>("Hall/Gobble");
        var munchy = t.Get<IOCharacter_Custom>("Hall/Munchy");
        var elevator = t.Elevator;

        t.Drop(gobble, Doorway(elevator));
        t.Rig.Step(40);
        // Forty steps in, the monster is both on the list and under way, so taking it out has to
        // undo both.
        Assert.Contains(gobble, t.Switch.Parcels);
        Assert.True(gobble.IsMoving);
        // Read during the ride, as the monster has left the doorway by then and the finger must
        // land on it.
        var inside = Middle(gobble);
        t.Rig.Drag(t.Hall, inside, new Vector2(-1, -3.5f), frames: 20, rest: 20);
        Assert.Null(gobble.Parent);
        // Well past the 130 steps a full ride needs, so a ride that was merely delayed would show
        // here.
        t.Rig.Step(200);
        Assert.Same(t.Hall, t.Shown); // the ride that was broken off takes nobody anywhere

        t.Drop(munchy, Doorway(elevator));
        t.Rig.Step(150);
        Assert.Same(t.Gates, t.Shown);
        Assert.Same(t.Gates, munchy.GetISystem());
        // Had Gobble stayed on the switch's list, Munchy's ride would have carried it off as well.
        Assert.Same(t.Hall, gobble.GetISystem());
        Assert.Same(t.Hall.Node, gobble.Node.Parent);
        Assert.Empty(t.Switch.Parcels);
    }

    [Fact]
    public void What_a_finger_holds_when_a_ride_takes_the_view_away_is_let_go_and_comes_down_before_its_room_is_switched_off()
    {
        var t = new Trip(Monster("Gobble", -2, -4.6f), Of("props/bag-red", "Suitcase", -5, -4.5f));
        var gobble = t.Get<IOCharacter_Custom>("Hall/Gobble");
        var suitcase = t.Get<IOBag>("Hall/Suitcase");
        var wall = t.Get<IEWall>("Hall/Wall");
        t.Drop(gobble, Doorway(t.Elevator));
        // A second finger lifts the suitcase high and keeps it there through the ride.
        var grip = Middle(suitcase);
        // Pointer 1 keeps this hold apart from the pointer that put the monster in the elevator.
        t.Rig.Down(t.Hall, grip, id: 1);
        t.Rig.Step();
        for (int i = 1; i <= 20; i++) { t.Rig.Move(t.Hall, Vector2.Lerp(grip, new Vector2(-5, 2.5f), i / 20f), id: 1); t.Rig.Step(); }
        // Makes sure the hold is real before the wait for the switch. That wait stops at frame
        // 2000, so a ride that never ends fails the check after it and does not hang the run.
        Assert.Equal(1, suitcase.DraggingPointerId);
        while (t.Shown == t.Hall && t.Rig.World.Time.FrameCount < 2000) t.Rig.Step();

        // The view went with the ride: the suitcase was let go and fell to the wall's foot at once.
        Assert.Same(t.Gates, t.Shown);
        Assert.Equal(IEntity.EMPTY, suitcase.DraggingPointerId);
        Assert.False(suitcase.IsMoving);
        Assert.InRange(suitcase.Bottom, wall.Bottom - 0.5f - 1e-3f, wall.Bottom + 1e-3f);
        var landed = suitcase.Node.Position;
        Assert.True(landed.Z < 20 && landed.Z > 0);
        // The finger leaves only now, in a room that is no longer shown; this late release must
        // not move the suitcase, as the comparison with landed proves.
        t.Rig.Up(t.Hall, new Vector2(-5, 2.5f), id: 1);
        t.Rig.Step(60);

        // Back the same way: it is where it came down.
        var back = t.Get<IEElevator>("Gates/Elevator");
        // Drop always drags in Hall, so the way back is dragged through Gates directly.
        t.Rig.Drag(t.Gates, Middle(gobble), Doorway(back), frames: 20, rest: 20);
        t.Rig.Step(150);
        Assert.Same(t.Hall, t.Shown);
        t.Rig.Step(60);
        Assert.Equal(landed, suitcase.Node.Position);
        Assert.Null(suitcase.Parent);
        Assert.Empty(t.Rig.Errors);
    }

    [Fact]
    public void Only_monsters_ride_a_bag_at_the_doors_lands_on_the_floor_though_the_elevator_takes_whatever_is_offered()
    {
        var t = new Trip(Of("props/bag-red", "Suitcase", -3, -4.5f));
        var suitcase = t.Get<IOBag>("Hall/Suitcase");
        var elevator = t.Elevator;
        t.Drop(suitcase, Doorway(elevator));
        t.Rig.Step(90);
        Assert.Null(suitcase.Parent);
        Assert.False(suitcase.IsMoving);
        Assert.Empty(t.Switch.Parcels);
        // Offered directly, the bag is accepted, so what keeps bags out is decided before this
        // call and not inside it.
        Assert.True(elevator.OnHandleInteractee(suitcase));
        Assert.Same(elevator, suitcase.Parent);
    }

    /// <summary>
    /// Lets Assert.Equal compare points by distance, since a place reached by movement seldom
    /// matches to the last bit.
    /// </summary>
    private sealed class Vector2Comparer(float tolerance) : IEqualityComparer<Vector2>
    {
        public bool Equals(Vector2 a, Vector2 b) => Vector2.Distance(a, b) <= tolerance;
        /// <summary>
        /// Points within the tolerance count as equal and must share a hash code, which only a
        /// constant can promise.
        /// </summary>
        public int GetHashCode(Vector2 v) => 0;
    }
}
