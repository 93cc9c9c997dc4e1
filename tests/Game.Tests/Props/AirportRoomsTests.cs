using Airport;
using Core;
using Core.Enitites;
using Core.Systems;
using Platform.Assets;
using static Game.Tests.Props.Play;

namespace Game.Tests.Props;

/// <summary>
/// The game scene's three rooms as the loader builds them from the scene file: where things let go in the air
/// come down, and the lifts that chain check-in, security and the lounge.
/// </summary>
public class AirportRoomsTests
{
    private const float HalfView = 8.88f; // 16:9 at orthographic size 5

    private sealed class Airport
    {
        public readonly Rig Rig = new();

        public Airport()
        {
            var root = Resources.LocateAssetRoot() ?? throw new InvalidOperationException("no assets folder above the tests");
            SceneFile.Load(Rig, File.ReadAllText(Path.Combine(root, "scenes", "game.yaml")), "game.yaml");
            Rig.Step(200); // the first room's glide-in
        }

        public InteractiveSystem Room(string name) => SceneFile.Get<InteractiveSystem>(Rig, name);

        public InteractiveSystem Shown => SceneManager.Of(Rig.World).CurrentISystem!;

        public InteractiveSystem Show(string name)
        {
            var room = Room(name);
            SceneManager.SetScene(room);
            Rig.Step(200);
            Assert.Same(room, Shown);
            return room;
        }

        public T Get<T>(string path) where T : class => SceneFile.Get<T>(Rig, path);
    }

    private static void AssertInView(InteractiveSystem room, IEntity e)
    {
        float cam = room.Camera!.Node.Position.X;
        Assert.True(e.Left >= cam - HalfView && e.Right <= cam + HalfView,
            $"{e.Node.Name} spans {e.Left:0.00} .. {e.Right:0.00}, the view {cam - HalfView:0.00} .. {cam + HalfView:0.00}");
    }

    // Each x is open wall in its room with nothing to stand on below, in the view where it first rests.
    [Theory]
    [InlineData("CheckIn", -15f)]
    [InlineData("Security", -20.6f)]
    [InlineData("Lounge", -18.8f)]
    public void A_bag_let_go_in_the_air_lands_the_further_back_the_higher_it_was_let_go(string name, float x)
    {
        var a = new Airport();
        var room = a.Show(name);
        var bag = a.Get<IObject>(name + "/RedSuitcase");
        float roomX = room.Node.Position.X;
        var landed = new List<(float Bottom, float Z)>();
        foreach (float y in new[] { -1.2f, 1f, 3.5f })
        {
            a.Rig.Drag(room, Middle(bag), new Vector2(roomX + x, y));
            a.Rig.Settle(bag);
            Assert.Null(bag.Parent);
            landed.Add((bag.Bottom, bag.Node.Position.Z));
        }

        Assert.InRange(landed[0].Bottom, -4.8f - 1e-3f, -4.3f + 1e-3f);
        Assert.InRange(landed[1].Bottom, -3.9f - 1e-3f, -3.4f + 1e-3f);
        Assert.InRange(landed[2].Bottom, -2.95f - 1e-3f, -2.45f + 1e-3f);
        // Drawn as deep as the floor band puts where it landed: the nearer, the more in front.
        Assert.True(landed[0].Z < landed[1].Z && landed[1].Z < landed[2].Z, string.Join(", ", landed.Select(l => l.Z)));
        Assert.All(landed, l => Assert.InRange(l.Z, 0f, 10f));
    }

    // Let go low, in the middle or high above the check-in desk, a bag comes down on the desk's top all the same.
    [Theory]
    [InlineData(0.2f)]
    [InlineData(3.5f)]
    public void A_bag_let_go_above_a_counter_at_any_height_lands_on_the_counter(float y)
    {
        var a = new Airport();
        var room = a.Shown;
        var bag = a.Get<IObject>("CheckIn/RedSuitcase");
        var desk = a.Get<IEGroundSurface>("CheckIn/Desk");
        a.Rig.Drag(room, Middle(bag), new Vector2(Middle(desk).X, y));
        a.Rig.Settle(bag);
        Assert.Same(desk, bag.Parent);
        Assert.Equal(desk.Top + desk.localY, bag.Bottom, 3);
    }

    // The telephone stands in front of what is put on the desk: a bag let go on it, or dropped from above it,
    // slides along the top until it stands beside the telephone, in sight.
    [Theory]
    [InlineData("CheckIn/Backpack", -0.4f)]
    [InlineData("CheckIn/Backpack", 3.5f)]
    [InlineData("CheckIn/RedSuitcase", 0.2f)]
    [InlineData("CheckIn/Holdall", 2f)]
    public void A_thing_let_go_on_the_telephone_stands_beside_it_on_the_desk(string path, float y)
    {
        var a = new Airport();
        var room = a.Shown;
        var thing = a.Get<IObject>(path);
        var desk = a.Get<IEGroundSurface>("CheckIn/Desk");
        var phone = a.Get<IEntity>("CheckIn/Telephone");
        foreach (float x in new[] { Middle(phone).X, phone.Right - 0.1f })
        {
            a.Rig.Drag(room, InTouchArea(thing), new Vector2(x, y));
            a.Rig.Settle(thing);
            Assert.Same(desk, thing.Parent);
            Assert.True(thing.Right <= phone.Left + 1e-3f || thing.Left >= phone.Right - 1e-3f,
                $"{path} at {thing.Left}..{thing.Right}, the telephone at {phone.Left}..{phone.Right}");
            Assert.InRange(thing.Left, desk.Left - 1e-3f, desk.Right);
            Assert.InRange(thing.Right, desk.Left, desk.Right + 1e-3f);
        }
    }

    // Security's and the lounge's lifts stand where those rooms' views first rest; arrivals step out clear
    // of every doorway (else they would ride straight on) and land on the floor.
    [Theory]
    [InlineData("CheckIn/Crunchy", new[] { "CheckIn/Elevator", "Security/LoungeElevator" })]
    [InlineData("Security/Gulpy", new[] { "Security/LoungeElevator", "Lounge/Elevator" })]
    [InlineData("Security/Gulpy", new[] { "Security/Elevator" })] // check-in's view rests at its far end from the lift
    public void A_monster_rides_the_lifts_from_room_to_room_and_steps_out_in_view(string monsterPath, string[] lifts)
    {
        var a = new Airport();
        string name = monsterPath[(monsterPath.IndexOf('/') + 1)..];
        string at = monsterPath;
        foreach (string liftPath in lifts)
        {
            a.Show(liftPath[..liftPath.IndexOf('/')]);
            var monster = a.Get<IOCharacter_Custom>(at);
            var lift = a.Get<IEElevator>(liftPath);
            var target = lift.sceneSwitch!.targetScene!;
            Assert.True(lift.OnHandleInteractee(monster));
            for (int i = 0; i < 600 && a.Shown != target; i++) a.Rig.Step();
            Assert.Same(target, a.Shown);
            a.Rig.Step(120);

            at = target.Node.Name + "/" + name;
            monster = a.Get<IOCharacter_Custom>(at);
            Assert.Same(target, monster.GetISystem());
            Assert.False(monster.IsMoving);
            Assert.Null(monster.Node.GetComponentInParent<IEElevator>());
            Assert.InRange(monster.Bottom, target.mainGround!.Bottom - 1e-3f, target.mainGround.Top);
            AssertInView(target, monster);
        }
    }

    [Fact]
    public void The_lifts_chain_every_room_and_each_way_has_a_way_back()
    {
        var a = new Airport();
        var rooms = new[] { "CheckIn", "Security", "Lounge" }.Select(a.Room).ToList();
        var links = rooms.SelectMany(r =>
        {
            var lifts = new List<IEElevator>();
            r.Node.GetComponentsInChildren(lifts, includeInactive: true);
            return lifts.Select(e => (From: r, To: e.sceneSwitch!.targetScene!, Spawn: e.sceneSwitch.spawnPoint!));
        }).ToList();

        Assert.All(links, l => Assert.Same(l.To, l.Spawn.GetComponentInParent<InteractiveSystem>(includeInactive: true)));
        Assert.All(links, l => Assert.Contains(links, b => b.From == l.To && b.To == l.From));
        var reached = new HashSet<InteractiveSystem> { rooms[0] };
        for (int i = 0; i < rooms.Count; i++)
            foreach (var l in links.Where(l => reached.Contains(l.From))) reached.Add(l.To);
        Assert.Equal(rooms.Count, reached.Count);
    }

    // Each surprise where the scene puts it, with the view brought over it: a tap on its touch area, near its
    // middle, reaches it (nothing placed in front takes the touch) and it answers.
    [Fact]
    public void Every_surprise_placed_in_the_rooms_answers_a_tap_on_it_with_its_sound()
    {
        var a = new Airport();
        var sounds = new List<string>();
        a.Rig.World.Audio.Started += (_, node) => sounds.Add(node.Path);
        var answered = new List<string>();
        var silent = new List<string>();
        foreach (var name in new[] { "CheckIn", "Security", "Lounge" })
        {
            var room = a.Show(name);
            var surprises = room.iObjects.Values.Where(o => o is IOOnTapAnimation or IOWorlMap or IOAirplane && o.Node.Name != "Stream").ToList();
            foreach (var s in surprises)
            {
                float localX = room.Node.InverseTransformPoint(s.Node.Position).X;
                room.ScrollingListner!.StartPanning(localX, localX);
                a.Rig.Step(10);
                sounds.Clear();
                var animator = s.GetComponent<Platform.Anim.Animator>();
                string? before = animator?.CurrentState;
                a.Rig.Tap(room, InTouchArea(s));
                bool sounded = sounds.Any(p => p.StartsWith(s.Node.Path, StringComparison.Ordinal));
                // An airplane tapped in the air keeps to its take-off's sound: its animator answers instead.
                bool moved = s is IOAirplane && animator is not null && animator.CurrentState != before;
                (sounded || moved ? answered : silent).Add(s.Node.Path);
            }
        }
        Assert.Empty(silent);
        Assert.True(answered.Count >= 12, "surprises: " + string.Join(", ", answered));
    }
}
