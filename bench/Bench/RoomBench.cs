using System.Numerics;
using Core.Systems;
using Platform.Input;

namespace Bench;

/// <summary>
/// The game's interaction core in a room of props (see <see cref="PropRoom"/>): a whole frame of the
/// room, and the release of a dropped prop through the room's pointer handler.
/// </summary>
public static class RoomBench
{
    private static readonly int[] Sizes = [200, 2000];

    // Linear growth from 200 to 2 000 props is 10x; a little over that is noise, not a worse curve.
    private const double LinearLimit = 12;

    /// <summary>World.Step of the room with nobody touching it, and with a finger dragging one prop about.</summary>
    public static IEnumerable<Row> Updates()
    {
        var idle = new double[Sizes.Length];
        var dragged = new double[Sizes.Length];
        for (int s = 0; s < Sizes.Length; s++)
        {
            int n = Sizes[s];
            var room = new PropRoom(n);
            var t = Measure.Each(() => room.World.Step(PropRoom.Dt), count: 1000);
            idle[s] = t.Micros;
            yield return UpdateRow($"room update, {n} props, idle", n, t,
                $"{room.Drawn} sprites drawn, {room.World.Physics.Count} colliders, room {room.Width:0} wide");

            var (d, held) = Dragging(room);
            dragged[s] = d.Micros;
            yield return UpdateRow($"room update, {n} props, one dragged", n, d,
                held ? "a finger moves every frame and the prop follows it" : "THE PROP WAS NOT HELD: the figure is of an idle room");
        }
        yield return RatioRow("room update, idle, 2000 / 200", idle);
        yield return RatioRow("room update, dragged, 2000 / 200", dragged);
    }

    /// <summary>One release of a held prop over the floor, amid its neighbours, through the room's handler.</summary>
    public static IEnumerable<Row> Drops()
    {
        var times = new double[Sizes.Length];
        for (int s = 0; s < Sizes.Length; s++)
        {
            int n = Sizes[s];
            var room = new PropRoom(n);
            var prop = room.Middle();
            var home = prop.Position;
            var centre = new Vector2(home.X, home.Y + 0.5f);
            // Let go a little to the right of where it was picked, so it is a drop and not a tap.
            var dropAt = new Vector3(home.X + 0.3f, home.Y, InteractiveSystem.DRAG_Z_ORDER);
            var data = new PointerEventData(0, room.Screen(centre));
            int missed = 0, landed = 0;
            var t = Measure.EachAfter(
                setup: () =>
                {
                    // Picked up where it stands and carried to the drop point, as a drag would leave it.
                    data.position = data.pressPosition = room.Screen(centre);
                    room.Room.OnPointerDown(data);
                    if (prop.DraggingPointerId != 0) missed++;
                    prop.Position = dropAt;
                    data.position = room.Screen(new Vector2(dropAt.X, dropAt.Y + 0.5f));
                },
                timed: () => room.Room.OnPointerUp(data),
                after: () =>
                {
                    if (prop.Position.Z > InteractiveSystem.DRAG_Z_ORDER + 1) landed++;
                    prop.Position = home;
                },
                count: 2000);
            var (us, bytes) = t;
            times[s] = us;
            string note = missed > 0 || landed == 0
                ? $"WRONG DROP: {missed} pick-ups missed, {landed} landings"
                : $"median drop, {t.Spread} (2000 each); floor found among {Overlaps(room, prop)} overlapping colliders of {room.World.Physics.Count}";
            bool ok = missed == 0 && landed > 0 && (n != Sizes[0] || us < 20);
            yield return new Row($"drop a prop, {n} props", $"{Measure.Micros(us)}, {Measure.Bytes(bytes)} / drop",
                n == Sizes[0] ? "< 20 µs" : "", n == Sizes[0] || !ok ? ok : null, note);
        }
        yield return RatioRow("drop a prop, 2000 / 200", times);
    }

    private static (Timing Timing, bool Held) Dragging(PropRoom room)
    {
        var prop = room.Middle();
        var home = prop.Position;
        room.Enqueue(new Vector2(home.X, home.Y + 0.5f), PointerPhase.Down);
        room.Step();
        bool held = prop.DraggingPointerId == 0;
        // A slow sweep left and right across the middle of the view, clear of the edges that scroll it.
        var sweep = new PointerEvent[240];
        for (int i = 0; i < sweep.Length; i++)
        {
            var at = new Vector2(home.X + 3f * MathF.Sin(i * MathF.Tau / sweep.Length), home.Y + 1.5f);
            sweep[i] = new PointerEvent(0, room.Screen(at), PointerPhase.Move);
        }
        int frame = 0;
        var t = Measure.Each(() =>
        {
            room.World.Input.Enqueue(sweep[frame++ % sweep.Length]);
            room.World.Step(PropRoom.Dt);
        }, count: 1000);
        held &= prop.DraggingPointerId == 0;
        room.Enqueue(new Vector2(home.X, home.Y + 1.5f), PointerPhase.Up);
        room.Step();
        return (t, held);
    }

    private static int Overlaps(PropRoom room, IOSimple prop)
    {
        var results = new Platform.Physics.Collider[256];
        return room.World.Physics.OverlapCollider(prop.MainCollider!, new Platform.Physics.ContactFilter { UseTriggers = true }, results);
    }

    private static Row UpdateRow(string name, int n, Timing t, string note)
    {
        var (us, bytes) = t;
        bool budgeted = n == Sizes[0];
        bool ok = us < 250 && bytes == 0;
        return new Row(name, $"{Measure.Micros(us)}, {Measure.Bytes(bytes)} / frame", budgeted ? "< 0.25 ms, 0 B / frame" : "",
            budgeted ? ok : null, $"median frame, {t.Spread} (1000 frames each); {note}");
    }

    private static Row RatioRow(string name, double[] times)
    {
        double ratio = times[1] / times[0];
        return new Row(name, $"{ratio:0.0}x", $"<= ~10x (linear)", ratio <= LinearLimit,
            ratio <= LinearLimit ? "" : "WORSE THAN LINEAR");
    }
}
