using System.Numerics;
using Core.Enitites;
using Core.Systems;
using Platform.Engine;
using Platform.Physics;
using Platform.Render;

namespace Monkey;

/// <summary>
/// Where the player puts a finger, in window pixels (top-left origin): on a thing of the shown room (an
/// object to pick, or any entity to drop onto), anywhere, or on or just past an edge of the window.
/// Scenes without rooms offer the boxes under their camera instead.
/// </summary>
public sealed class Aim(Random rng)
{
    private readonly List<BoxCollider> boxes = [];

    /// <summary>The point as read for this world's window.</summary>
    public (int X, int Y) Anywhere(World world) => (rng.Next(world.Screen.Width), rng.Next(world.Screen.Height));

    /// <summary>On or just past an edge: the edge pixel itself, the line beyond it, or a few pixels outside.</summary>
    public (int X, int Y) Edge(World world)
    {
        int w = world.Screen.Width, h = world.Screen.Height;
        return rng.Next(4) switch
        {
            0 => (EdgeCoordinate(w, low: true), rng.Next(h)),
            1 => (EdgeCoordinate(w, low: false), rng.Next(h)),
            2 => (rng.Next(w), EdgeCoordinate(h, low: true)),
            _ => (rng.Next(w), EdgeCoordinate(h, low: false)),
        };
    }

    private int EdgeCoordinate(int size, bool low) => rng.Next(5) switch
    {
        0 => low ? 0 : size - 1,            // the last pixel in the window
        1 => low ? -1 : size,               // the first one past it
        2 => low ? -rng.Next(2, 16) : size + rng.Next(1, 16),
        3 => low ? rng.Next(1, 12) : size - 1 - rng.Next(1, 12),
        _ => low ? 0 : size,
    };

    /// <summary>A point on a random object of the shown room (a random box without rooms); anywhere when none shows.</summary>
    public (int X, int Y) OnObject(World world)
    {
        var room = ActiveRoom(world);
        if (room is null) return OnBox(world);
        var objects = room.iObjects.Values;
        for (int attempt = 0; attempt < 4 && objects.Count > 0; attempt++)
        {
            var o = objects[rng.Next(objects.Count)];
            if (!o.IsActiveAndEnabled || o.Node.IsDestroying) continue;
            // The touch area as it is: asking the object for it could make one, and the monkey only looks.
            var touch = o.Node.FindChild("TouchCollider")?.GetComponent<Collider>() ?? o.MainCollider;
            if (touch is not null && InWindow(world, room.Camera, touch.Bounds, out var p)) return p;
        }
        return Anywhere(world);
    }

    /// <summary>A point on a random entity of the shown room (a floor, a ledge, a wall, an object).</summary>
    public (int X, int Y) OnEntity(World world)
    {
        var room = ActiveRoom(world);
        if (room is null) return OnBox(world);
        var entities = room.iEntities.Values;
        for (int attempt = 0; attempt < 4 && entities.Count > 0; attempt++)
        {
            var e = entities[rng.Next(entities.Count)];
            if (e is IOScrollingObject || !e.IsActiveAndEnabled || e.MainCollider is not { } box) continue;
            if (InWindow(world, room.Camera, box.Bounds, out var p)) return p;
        }
        return Anywhere(world);
    }

    private (int X, int Y) OnBox(World world)
    {
        boxes.Clear();
        foreach (var r in world.Roots) r.GetComponentsInChildren(boxes);
        var camera = FirstCamera(world);
        for (int attempt = 0; attempt < 4 && boxes.Count > 0; attempt++)
        {
            if (InWindow(world, camera, boxes[rng.Next(boxes.Count)].Bounds, out var p)) return p;
        }
        return Anywhere(world);
    }

    private bool InWindow(World world, Camera? camera, Bounds2D box, out (int X, int Y) point)
    {
        point = default;
        if (camera is null) return false;
        var w = new Vector2(
            box.Min.X + (box.Max.X - box.Min.X) * (0.1f + 0.8f * (float)rng.NextDouble()),
            box.Min.Y + (box.Max.Y - box.Min.Y) * (0.1f + 0.8f * (float)rng.NextDouble()));
        var s = camera.WorldToScreen(new Vector3(w, 0));
        if (!float.IsFinite(s.X) || !float.IsFinite(s.Y)) return false;
        int x = (int)MathF.Round(s.X), y = (int)MathF.Round(world.Screen.Height - s.Y);
        if (x < 0 || y < 0 || x >= world.Screen.Width || y >= world.Screen.Height) return false;
        point = (x, y);
        return true;
    }

    /// <summary>The room being shown: the one active room of the scene, or null.</summary>
    public static InteractiveSystem? ActiveRoom(World world) => world.FindComponent<InteractiveSystem>();

    /// <summary>The camera a scene without rooms is seen through: the first one enabled.</summary>
    public static Camera? FirstCamera(World world)
    {
        foreach (var c in world.Render.Cameras)
            if (c.IsActiveAndEnabled) return c;
        return null;
    }
}
