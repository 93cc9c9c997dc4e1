using Airport;
using Core;
using Core.Enitites;
using Core.Enitites.Character;
using Core.Systems;
using Platform.Anim;
using Platform.Assets;
using Platform.Engine;
using Platform.Render;
using static Game.Tests.Props.Play;

namespace Game.Tests.Props;

/// <summary>The game scene as it is loaded, shared by the cases: its rooms and what a finger does there.</summary>
public sealed class AirportScene
{
    public readonly Rig Rig = new();
    public readonly List<string> Heard = [];

    public AirportScene()
    {
        var root = Resources.LocateAssetRoot() ?? throw new InvalidOperationException("no assets folder above the tests");
        SceneFile.Load(Rig, File.ReadAllText(Path.Combine(root, "scenes", "game.yaml")), "game.yaml");
        Rig.World.Audio.Started += (clip, node) => Heard.Add(clip.Name + " from " + node.Path);
        Rig.Step(200);
    }

    public InteractiveSystem Show(string name)
    {
        var room = SceneFile.Get<InteractiveSystem>(Rig, name);
        if (SceneManager.Of(Rig.World).CurrentISystem != room)
        {
            SceneManager.SetScene(room);
            Rig.Step(200);
        }
        return room;
    }

    public T Get<T>(string path) where T : class => SceneFile.Get<T>(Rig, path);

    /// <summary>What is seen outside through the panes and answers a tap on them (the planes in the sky).</summary>
    public static IEnumerable<FarSight> Outside(InteractiveSystem room)
    {
        var found = new List<FarSight>();
        room.Node.GetComponentsInChildren(found);
        return found.OrderBy(o => o.Node.Path, StringComparer.Ordinal);
    }

    /// <summary>Everything in the rooms that answers a tap for its own sake (the juice machine's stream answers for the machine).</summary>
    public static IEnumerable<IObject> Surprises(InteractiveSystem room) =>
        room.iObjects.Values.Distinct()
            .Where(o => o is IOOnTapAnimation or IOWorlMap or IOAirplane && o.Node.Name != "Stream")
            .OrderBy(o => o.Node.Path, StringComparer.Ordinal);
}

public class SurpriseTests(AirportScene scene) : IClassFixture<AirportScene>
{
    private static readonly string[] Rooms = ["CheckIn", "Security", "Lounge"];

    public static TheoryData<string> Surprises()
    {
        var s = new AirportScene();
        var data = new TheoryData<string>();
        foreach (var name in Rooms)
            foreach (var o in AirportScene.Surprises(s.Show(name))) data.Add(o.Node.Path);
        return data;
    }

    public static TheoryData<string> PlanesOutside()
    {
        var s = new AirportScene();
        var data = new TheoryData<string>();
        foreach (var name in Rooms)
            foreach (var o in AirportScene.Outside(s.Show(name))) data.Add(o.Node.Path);
        return data;
    }

    // A plane out in the sky drifts behind the wall as the view moves. Where a pane shows it, a tap on it is
    // the plane's (a zoom and its swoop, not the pane's glint); where the wall hides it, the wall stays silent
    // and the plane flies on.
    [Theory]
    [MemberData(nameof(PlanesOutside))]
    public void A_plane_outside_answers_a_tap_where_a_pane_shows_it_and_never_through_the_wall(string path)
    {
        var room = scene.Show(path[..path.IndexOf('/')]);
        var plane = scene.Get<FarSight>(path);
        var animator = plane.GetComponent<Animator>()!;
        var panes = room.iObjects.Values.Distinct().OfType<IOOnTapAnimation>().Where(o => o.pane).ToList();
        Assert.NotEmpty(panes);
        var box = room.GetComponent<Platform.Physics.BoxCollider>()!.Bounds;
        Vector2? seen = null, hidden = null;
        float viewAt = 0, hiddenView = 0;
        // Along the room, view by view, until the plane shows through a pane somewhere and is hidden elsewhere.
        for (float x = box.Min.X; x <= box.Max.X && (seen is null || hidden is null); x += 0.5f)
        {
            float localX = room.Node.InverseTransformPoint(new Vector3(x, 0, 0)).X;
            room.ScrollingListner!.StartPanning(localX, localX);
            scene.Rig.Step(90);
            var cam = room.Camera!.Node.Position;
            var r = plane.GetComponent<SpriteRenderer>()!.Bounds;
            var b = (Min: new Vector2(r.Min.X, r.Min.Y), Size: new Vector2(r.Size.X, r.Size.Y));
            for (int i = 1; i < 24; i++)
                for (int j = 1; j < 12; j++)
                {
                    var p = b.Min + new Vector2(i / 24f, j / 12f) * b.Size;
                    if (!plane.Shows(p) || MathF.Abs(p.X - cam.X) > 8f || MathF.Abs(p.Y - cam.Y) > 4.6f) continue;
                    bool inPane = panes.Any(w => w.TouchCollider.OverlapPoint(p));
                    bool covered = room.iObjects.Values.Distinct().Any(o => !(o is IOOnTapAnimation { pane: true }) && o.Node.ActiveInHierarchy && o.TouchCollider.OverlapPoint(p));
                    if (covered) continue;
                    if (inPane && seen is null) { seen = p; viewAt = localX; }
                    if (!inPane && hidden is null) { hidden = p; hiddenView = localX; }
                }
        }
        // The others never come through a pane at any view (out past the view's reach, or behind the wall).
        bool shows = path is "CheckIn/Far/Plane1/Plane" or "Security/Far/Plane2/Plane" or "Lounge/Far/Plane1/Plane"
            or "Lounge/Far/Plane2/Plane" or "Lounge/Far/Plane4/Plane";
        Assert.True(shows == seen is not null, $"{path} {(shows ? "shows through no pane at any view" : $"shows through a pane at {seen}")}");
        Assert.True(hidden is not null || !shows, $"{path} is never behind the wall");
        if (seen is { } at)
        {
            room.ScrollingListner!.StartPanning(viewAt, viewAt);
            scene.Rig.Step(90);
            var rest = plane.Node.LocalPosition;
            scene.Heard.Clear();
            scene.Rig.Tap(room, at);
            Assert.Contains(scene.Heard, x => x.StartsWith("Audio/zoom from ", StringComparison.Ordinal)); // the pane plays it
            Assert.DoesNotContain(scene.Heard, x => x.StartsWith("Audio/twinkle", StringComparison.Ordinal));
            scene.Rig.Step(20);
            Assert.NotEqual(rest, plane.Node.LocalPosition);
            scene.Rig.Step(120);
            Assert.Equal(rest, plane.Node.LocalPosition);
            Assert.True(animator.IsInState("Idle"));
        }

        if (hidden is { } h)
        {
            room.ScrollingListner!.StartPanning(hiddenView, hiddenView);
            scene.Rig.Step(90);
            var rest = plane.Node.LocalPosition;
            scene.Heard.Clear();
            scene.Rig.Tap(room, h);
            scene.Rig.Step(20);
            Assert.DoesNotContain(scene.Heard, x => x.StartsWith("Audio/zoom", StringComparison.Ordinal));
            Assert.Equal(rest, plane.Node.LocalPosition);
        }
    }

    [Fact]
    public void The_three_rooms_hold_at_least_thirty_surprises_and_each_room_some()
    {
        var counts = Rooms.Select(n => (Room: n, Count: AirportScene.Surprises(scene.Show(n)).Count())).ToList();
        Assert.All(counts, c => Assert.True(c.Count >= 5, $"{c.Room} has {c.Count} surprises"));
        Assert.True(counts.Sum(c => c.Count) >= 30, string.Join(", ", counts));
    }

    // Each surprise where the scene puts it, with the view brought over it: a tap where nothing is in front of
    // it plays its own sound, it moves (or lights, or swaps its picture) and comes back to rest where it stood.
    [Theory]
    [MemberData(nameof(Surprises))]
    public void A_tap_on_a_surprise_answers_with_its_sound_and_a_motion_and_it_comes_back_to_rest(string path)
    {
        var room = scene.Show(path[..path.IndexOf('/')]);
        var s = scene.Get<IObject>(path);
        float localX = room.Node.InverseTransformPoint(s.Node.Position).X;
        room.ScrollingListner!.StartPanning(localX, localX);
        scene.Rig.Step(90);
        var animator = s.GetComponent<Animator>();
        if (s is IOAirplane)
            for (int i = 0; i < 1200 && !(animator?.IsInState("Parked") ?? true); i++) scene.Rig.Step(); // not in the air
        else scene.Rig.Step(30);
        var at = VisiblePoint(room, s);
        Assert.True(at is not null, $"{path}: every part of it is under something in front");
        var rest = Pose(s.Node);
        var place = s.Node.Position;
        var view = room.Camera!.Node.Position;

        scene.Heard.Clear();
        scene.Rig.Tap(room, at!.Value);
        Assert.Contains(scene.Heard, h => h.EndsWith(" from " + path, StringComparison.Ordinal));
        bool moved = false;
        for (int i = 0; i < 60 && !moved; i++)
        {
            scene.Rig.Step();
            moved = Pose(s.Node) != rest;
        }
        Assert.True(moved, $"{path} answered with its sound only");
        Assert.Equal(view, room.Camera.Node.Position);
        scene.Rig.Step(180);
        Assert.Equal(place, s.Node.Position);
        if (s is IOOnTapAnimation { Animator: { } a }) Assert.True(a.IsInState("Idle"), $"{path}: {a.CurrentState}");
        if (s is IOOnTapAnimation && s.Node.Name is not "Radar") Assert.Equal(rest, Pose(s.Node)); // the radar's sweep turns at rest too
    }

    // A point of its touch area where no other touch area is in front, so the finger reaches it.
    private static Vector2? VisiblePoint(InteractiveSystem room, IObject s)
    {
        var b = s.TouchCollider.Bounds;
        float z = s.TouchCollider.Node.Position.Z;
        var others = room.iObjects.Values.Distinct().Where(o => o != s && o.Node.ActiveInHierarchy && o.TouchCollider.Node.Position.Z < z).ToList();
        // A tap on a pane where a plane outside shows through it is the plane's.
        var outside = s is IOOnTapAnimation { pane: true } ? AirportScene.Outside(room).ToList() : [];
        for (int j = 1; j < 6; j++)
            for (int i = 1; i < 10; i++)
            {
                // From the middle outwards.
                float fx = 0.5f + (i % 2 == 0 ? 1 : -1) * (i / 2) / 10f;
                float fy = 0.5f + (j % 2 == 0 ? 1 : -1) * (j / 2) / 6f;
                var p = b.Min + new Vector2(fx, fy) * b.Size;
                if (s.TouchCollider.OverlapPoint(p) && !others.Any(o => o.TouchCollider.OverlapPoint(p)) && !outside.Any(f => f.Shows(p))) return p;
            }
        return null;
    }

    // A tap on a table or on an empty seat is only a surprise: the table still takes a cup on its top, and
    // the seat a monster.
    [Fact]
    public void A_tapped_table_still_takes_a_cup_and_a_tapped_seat_still_seats_a_monster()
    {
        var room = scene.Show("CheckIn");
        var table = scene.Get<IETableTop>("CheckIn/Table/Top");
        var cup = room.iObjects.Values.First(o => o.Node.Name == "Cup"); // on the shelf
        room.ScrollingListner!.StartPanning(0, 0);
        scene.Rig.Step(90);
        scene.Heard.Clear();
        scene.Rig.Tap(room, new Vector2(table.Node.Position.X + 0.9f, table.Node.Position.Y - 0.9f));
        Assert.Contains("Audio/bonk from CheckIn/Table/Look", scene.Heard);
        scene.Rig.Drag(room, Middle(cup), Middle(table) + new Vector2(0, cup.Height / 2));
        scene.Rig.Settle(cup);
        Assert.True(cup.Bottom >= table.Bottom && cup.Bottom <= table.Top, $"cup at {cup.Node.Position} bottom {cup.Bottom} parent {cup.Parent?.Node.Name} table top {table.Left}..{table.Right} {table.Bottom}..{table.Top}"); // standing on the top, not fallen to the floor

        var seat = scene.Get<IOChair>("CheckIn/Seats/Seat2");
        var crunchy = scene.Get<IOCharacter_Custom>("CheckIn/Crunchy");
        room.ScrollingListner.StartPanning(14.5f, 14.5f);
        scene.Rig.Step(90);
        scene.Heard.Clear();
        var onSeat = new Vector2(seat.Node.Position.X, seat.Bottom + 0.5f);
        scene.Rig.Tap(room, onSeat);
        Assert.Contains("Audio/squeak from CheckIn/Seats/Cushions", scene.Heard);
        scene.Rig.Drag(room, Middle(crunchy), new Vector2(seat.Node.Position.X, seat.Bottom + 1.5f));
        scene.Rig.Step(60);
        Assert.Same(seat, crunchy.Parent);
        Assert.Equal(IOCharacter.STATE_SIT, crunchy.stateManager!.CurrentStateIndex);
    }
}
