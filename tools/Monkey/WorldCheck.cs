using System.Globalization;
using System.Numerics;
using Core.Enitites;
using Core.Systems;
using Platform.Engine;
using Platform.Physics;
using Platform.Render;

namespace Monkey;

/// <summary>
/// Looks at a world whose fingers are all up and whose frames have settled, and lists what is wrong with
/// its objects: a position that is not finite, an object outside its room's play area (or not under its
/// room), one still held, one left at the drag depth, and one resting on nothing (no holder, not moving,
/// and no floor under its bottom).
/// </summary>
public static class WorldCheck
{
    // Boxes and floors are compared with this much slack, so a thing standing exactly on an edge is on it.
    private const float Slack = 0.01f;

    /// <summary>Every fault of the world's objects and cameras, in tree order.</summary>
    public static List<Fault> Check(World world)
    {
        var faults = new List<Fault>();
        var objects = new List<IObject>();
        var cameras = new List<Camera>();
        foreach (var r in world.Roots)
        {
            r.GetComponentsInChildren(objects, includeInactive: true);
            r.GetComponentsInChildren(cameras, includeInactive: true);
        }
        foreach (var c in cameras)
            if (!c.IsDestroyed && !IsFinite(c.Node.Position))
                faults.Add(new Fault(FaultKind.NotFinite, c.Node.Path, $"the camera stands at {Show(c.Node.Position)}"));
        var grounds = new List<IEGround>();
        foreach (var o in objects)
        {
            if (o.IsDestroyed || o.Node.IsDestroying) continue;
            CheckObject(o, faults, grounds);
        }
        return faults;
    }

    private static void CheckObject(IObject o, List<Fault> faults, List<IEGround> grounds)
    {
        string path = o.Node.Path;
        var p = o.Node.Position;
        if (!IsFinite(p) || !IsFinite(o.Node.LocalPosition))
        {
            faults.Add(new Fault(FaultKind.NotFinite, path, $"it stands at {Show(p)}"));
            return;
        }
        if (o is IOScrollingObject scroller)
        {
            if (scroller.PanningPointerId != IEntity.EMPTY)
                faults.Add(new Fault(FaultKind.StillHeld, path, $"the view still pans with pointer {scroller.PanningPointerId}"));
            return;
        }
        if (o.DraggingPointerId != IEntity.EMPTY)
            faults.Add(new Fault(FaultKind.StillHeld, path, $"still held by pointer {o.DraggingPointerId} at {Show(p)}"));
        // The drawer hangs under the camera, outside the play; it and what rests in it (with whatever a monster
        // there holds) have their own rules.
        if (o is IEPalette || o.Node.GetComponentInParent<IEPalette>(includeInactive: true) is not null) return;

        var room = o.GetISystem() ?? o.Node.GetComponentInParent<InteractiveSystem>(includeInactive: true);
        if (room is null)
        {
            faults.Add(new Fault(FaultKind.OutsideRoom, path, $"it is in no room, at {Show(p)}"));
            return;
        }
        if (!o.Node.IsDescendantOf(room.Node))
            faults.Add(new Fault(FaultKind.OutsideRoom, path, $"it belongs to room {room.Node.Name} but its node is elsewhere"));
        var box = o.MainCollider?.Bounds;
        var area = room.GetComponent<BoxCollider>()?.Bounds;
        if (box is { } b && area is { } a && !Inside(b, a))
            faults.Add(new Fault(FaultKind.OutsideRoom, path,
                $"its box {Show(b)} is not inside the play area {Show(a)} of room {room.Node.Name}"));

        // A room not shown yet has not set its things up (kinds, floors, the first drop): as authored, they wait.
        if (!room.Started || o.isStatic || o.DraggingPointerId != IEntity.EMPTY) return;
        if (MathF.Abs(p.Z - InteractiveSystem.DRAG_Z_ORDER) < 1e-3f)
            faults.Add(new Fault(FaultKind.DragDepth, path, $"let go, it hangs at the drag depth at {Show(p)}"));
        if (o.Parent is null && !o.IsMoving && box is { } ob && !OnAGround(ob, room, grounds))
            faults.Add(new Fault(FaultKind.RestingOnNothing, path,
                $"no holder, not moving, and no floor under its bottom (y {F(ob.Min.Y)}) at {Show(p)}"));
    }

    // On a floor band: its bottom within the band's height, and over the band's width.
    private static bool OnAGround(Bounds2D box, InteractiveSystem room, List<IEGround> grounds)
    {
        grounds.Clear();
        room.Node.GetComponentsInChildren(grounds, includeInactive: true);
        foreach (var g in grounds)
        {
            if (g.IsDestroyed || g.MainCollider is not { } c) continue;
            var gb = c.Bounds;
            if (box.Max.X > gb.Min.X && box.Min.X < gb.Max.X && box.Min.Y >= gb.Min.Y - Slack && box.Min.Y <= gb.Max.Y + Slack)
                return true;
        }
        return false;
    }

    private static bool Inside(Bounds2D b, Bounds2D area) =>
        b.Min.X >= area.Min.X - Slack && b.Max.X <= area.Max.X + Slack && b.Min.Y >= area.Min.Y - Slack && b.Max.Y <= area.Max.Y + Slack;

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    /// <summary>A position for a summary line.</summary>
    public static string Show(Vector3 v) => $"({F(v.X)}, {F(v.Y)}, {F(v.Z)})";

    private static string Show(Bounds2D b) => $"x {F(b.Min.X)}..{F(b.Max.X)}, y {F(b.Min.Y)}..{F(b.Max.Y)}";

    private static string F(float v) => v.ToString("0.##", CultureInfo.InvariantCulture);
}
