using Core;
using Core.Enitites;
using Core.Systems;

namespace Game.Tests;

/// <summary>
/// A room that goes out of sight under a child's fingers: what they held, the view they panned and what was
/// still falling must all be settled in that room, and within reach, when it is shown again.
/// </summary>
public class HiddenRoomTests
{
    /// <summary>The lift's light: a tap takes the view to the other room.</summary>
    public sealed class LiftLight : IOSceneSwitch
    {
        public override bool OnTap()
        {
            Switch();
            return true;
        }
    }

    private static readonly Vector2 LightAt = new(6, 3);

    private static readonly string Scene = string.Join('\n',
        "nodes:",
        "  - name: Game",
        "    components:",
        "      - Core.SceneManager: { iSystems: [!ref Game/Hall, !ref Game/Gates] }",
        "    children:",
        SceneFile.Room("Game", "Hall", 0, 6, children:
        [
            SceneFile.Prop("Bag", -4, -3.5f),
            string.Join('\n',
                "- name: Shelf",
                "  position: [-3, 0.3, 15]",
                "  components:",
                "    - BoxCollider: { size: [4, 0.6] }",
                "    - Core.Enitites.IEGroundSurface: { localZ: -0.3 }"),
        ]),
        SceneFile.Room("Game", "Gates", 100, 6, children: ["- name: Spawn\n  position: [5, -3, 0]"]));

    private sealed class Play
    {
        public readonly Rig Rig = new();
        public readonly InteractiveSystem Hall, Gates;
        public readonly IOSimple Bag;
        public readonly IEGround Floor;
        public readonly IEGroundSurface Shelf;

        public Play()
        {
            SceneFile.Load(Rig, Scene);
            Hall = SceneFile.Get<InteractiveSystem>(Rig, "Game/Hall");
            Gates = SceneFile.Get<InteractiveSystem>(Rig, "Game/Gates");
            Bag = SceneFile.Get<IOSimple>(Rig, "Game/Hall/Bag");
            Floor = Hall.mainGround!;
            Shelf = SceneFile.Get<IEGroundSurface>(Rig, "Game/Hall/Shelf");
            var light = Rig.Entity<LiftLight>(Hall.Node, "Light", new Vector3(LightAt, 5));
            light.targetScene = Gates;
            light.spawnPoint = Rig.World.Find("Game/Gates/Spawn");
            Rig.Step(200); // the glide-in is over: the view rests at the room's middle
        }

        public float CameraX => Hall.Camera!.Node.Position.X;

        // A finger lifts the bag off the floor into the air above the shelf and keeps it there.
        public void LiftBagIntoTheAir(int finger)
        {
            Rig.Down(Hall, new Vector2(-4, -3), finger);
            Rig.Step();
            for (int i = 1; i <= 10; i++)
            {
                Rig.Move(Hall, Vector2.Lerp(new Vector2(-4, -3), new Vector2(-3, 2), i / 10f), finger);
                Rig.Step();
            }
            Rig.Step(30);
            Assert.Equal(finger, Bag.DraggingPointerId);
        }

        // At rest inside the room, not lifted: standing on the shelf as its child, or on the floor band.
        public void AssertResting(IObject o, bool onShelf)
        {
            Assert.Equal(IEntity.EMPTY, o.DraggingPointerId);
            Assert.False(o.IsMoving, $"{o.Node.Name} is still moving");
            Assert.NotEqual(InteractiveSystem.DRAG_Z_ORDER, o.Position.Z, 3);
            if (onShelf)
            {
                Assert.Same(Shelf.Node, o.Node.Parent);
                Assert.Equal(Shelf.Top, o.Bottom, 3);
            }
            else Assert.InRange(o.Bottom, Floor.Bottom - 1e-3f, Floor.Top + 1e-3f);
            Assert.InRange(o.Left, -27f, 27f);
            Assert.InRange(o.Right, -27f, 27f);
            Assert.Same(Hall, o.GetISystem());
        }
    }

    // A room left through its light lets go while its things still take what is dropped on them: the bag
    // lands on the shelf it was held over. One hidden some other way has left its registry by then, and its
    // floor catches the bag.
    public static TheoryData<string, bool> Ways => new()
    {
        { "the lift's light is tapped", true },
        { "the focus goes as the light is let go", true },
        { "the room is hidden", false },
    };

    [Theory]
    [MemberData(nameof(Ways))]
    public void What_fingers_held_in_a_room_that_goes_out_of_sight_is_let_go_there(string how, bool onShelf)
    {
        var p = new Play();
        p.LiftBagIntoTheAir(finger: 1);
        // Another finger pans the view.
        p.Rig.Down(p.Hall, new Vector2(2, 0), 2);
        p.Rig.Step();
        p.Rig.Move(p.Hall, new Vector2(1.5f, 0), 2);
        p.Rig.Step();
        Assert.Equal(2, p.Hall.ScrollingListner!.PanningPointerId);

        switch (how)
        {
            case "the lift's light is tapped":
                p.Rig.Tap(p.Hall, LightAt);
                break;
            case "the focus goes as the light is let go":
                // The app hears of the focus before that frame's touches, and lets every finger go itself.
                p.Rig.Down(p.Hall, LightAt);
                p.Rig.Step();
                p.Rig.Up(p.Hall, LightAt);
                p.Rig.World.SetPaused(true);
                p.Rig.Step();
                break;
            default:
                p.Hall.Node.SetActive(false);
                break;
        }
        Assert.False(p.Hall.Node.ActiveInHierarchy);
        // The fingers come up over a room that no longer listens.
        p.Rig.Up(p.Hall, new Vector2(-3, 2), 1);
        p.Rig.Up(p.Hall, new Vector2(1.5f, 0), 2);
        p.Rig.Step(20);
        p.Rig.World.SetPaused(false);

        if (how == "the room is hidden") p.Hall.Node.SetActive(true);
        else SceneManager.SetScene(p.Hall);
        p.Rig.Step(150);

        p.AssertResting(p.Bag, onShelf);
        Assert.Equal(IEntity.EMPTY, p.Hall.ScrollingListner.PanningPointerId);
        // A new finger picks the bag up again, and another pans the view again.
        p.Rig.Down(p.Hall, new Vector2(p.Bag.Position.X, p.Bag.Bottom + 0.5f), 3);
        p.Rig.Step();
        Assert.Equal(3, p.Bag.DraggingPointerId);
        float before = p.CameraX;
        p.Rig.Down(p.Hall, new Vector2(4, 1), 4);
        p.Rig.Step();
        p.Rig.Move(p.Hall, new Vector2(3, 1), 4);
        p.Rig.Step();
        Assert.Equal(before + 1, p.CameraX, 2);
        Assert.Empty(p.Rig.Errors);
    }

    [Fact]
    public void A_fall_cut_off_by_a_room_switch_is_over_when_the_room_is_shown_again()
    {
        var p = new Play();
        p.LiftBagIntoTheAir(finger: 1);
        p.Rig.Up(p.Hall, new Vector2(-3, 2), 1);
        p.Rig.Step(6);
        Assert.True(p.Bag.IsMoving, "let go above the shelf, the bag falls onto it with a bounce");

        p.Rig.Tap(p.Hall, LightAt);
        Assert.Same(p.Gates, SceneManager.Of(p.Rig.World).CurrentISystem);
        p.Rig.Step(60);
        SceneManager.SetScene(p.Hall);
        p.Rig.Step();

        p.AssertResting(p.Bag, onShelf: true);
        Assert.Empty(p.Rig.Errors);
    }
}
