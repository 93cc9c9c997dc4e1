using System.Globalization;
using System.Numerics;
using Core.Enitites;
using Core.Systems;
using Platform.Engine;

namespace Monkey;

/// <summary>
/// Watches, frame by frame, each thing a finger picked up: once the finger and the view have both kept
/// still for a second, the thing must sit where the finger holds it, as far from the finger on the screen
/// as it was when picked. Whatever moved the view meanwhile (another finger panning, the edge scroll).
/// </summary>
public sealed class DriftWatch
{
    /// <summary>Frames finger and view must keep still before the held thing is looked at.</summary>
    public const int StillFrames = 60;

    /// <summary>How far, in pixels, a held thing may sit from where its finger holds it.</summary>
    public const float TolerancePixels = 4f;

    private sealed record Hold(IObject Thing, Vector2 Offset, int Since);

    private readonly Hold?[] holds = new Hold?[Player.Fingers];
    private readonly int[] fingerStillSince = new int[Player.Fingers];
    private InteractiveSystem? room;
    private Vector3 cameraAt;
    private int viewStillSince;

    /// <summary>Looks at the world after a frame whose events were <paramref name="acts"/>; adds a fault for each drift found.</summary>
    public void AfterStep(World world, int frame, List<Act> acts, List<Fault> found)
    {
        var shown = Aim.ActiveRoom(world);
        var camera = shown?.Camera;
        if (shown != room || camera is null)
        {
            room = shown;
            Array.Clear(holds);
            viewStillSince = frame;
        }
        if (camera is null || shown is null) return;
        var c = camera.Node.Position;
        // Easing leaves the view creeping by ever smaller steps; a hundredth of a pixel a frame is still.
        if (Vector3.Distance(c, cameraAt) / camera.UnitsPerPixel > 0.01f) viewStillSince = frame;
        cameraAt = c;

        foreach (var a in acts)
        {
            if (!a.IsPointer || a.PointerId >= Player.Fingers) continue;
            fingerStillSince[a.PointerId] = frame;
            if (a.Kind == ActKind.Down) holds[a.PointerId] = Picked(world, shown, a.PointerId, frame);
            else if (a.Kind == ActKind.Up) holds[a.PointerId] = null;
        }

        for (int f = 0; f < Player.Fingers; f++)
        {
            if (holds[f] is not { } hold) continue;
            var o = hold.Thing;
            if (o.DraggingPointerId != f || !o.IsActiveAndEnabled || o.GetISystem() != shown)
            {
                holds[f] = null;
                continue;
            }
            int still = frame - Math.Max(Math.Max(fingerStillSince[f], viewStillSince), hold.Since);
            if (still < StillFrames || !world.Input.PointerPositions.TryGetValue(f, out var finger)) continue;
            var s = camera.WorldToScreen(o.Node.Position);
            var gap = new Vector2(s.X, s.Y) - (finger + hold.Offset);
            // A thing that moves on one axis only (the trolley on its floor line) follows the finger on that
            // axis, and stands at its markers however far the finger goes.
            if (o is Airport.IOTrolley t)
            {
                gap.Y = 0;
                if (o.Node.Position.X <= t.Limits.Left + 0.001f || o.Node.Position.X >= t.Limits.Right - 0.001f) gap.X = 0;
            }
            float off = gap.Length();
            if (off <= TolerancePixels) continue;
            found.Add(new Fault(FaultKind.Drift, o.Node.Path, string.Create(CultureInfo.InvariantCulture,
                $"held by pointer {f}, it sits {off:0.#} px from where the finger holds it, with finger and view still for {still} frames")));
            holds[f] = null;
        }
    }

    // The thing the finger took at its down, with its place on the screen relative to the finger.
    private static Hold? Picked(World world, InteractiveSystem room, int finger, int frame)
    {
        var listener = room.iInputSystem?.GetPointerEventListener(finger);
        if (listener is null or IOScrollingObject || listener.isStatic || listener.DraggingPointerId != finger) return null;
        if (room.Camera is not { } camera || !world.Input.PointerPositions.TryGetValue(finger, out var at)) return null;
        var s = camera.WorldToScreen(listener.Node.Position);
        return new Hold(listener, new Vector2(s.X, s.Y) - at, frame);
    }
}
