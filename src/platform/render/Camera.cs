using System.Numerics;
using Platform.Engine;

namespace Platform.Render;

/// <summary>
/// An orthographic camera looking along +z from its node. Screen points are pixels with the origin at
/// the bottom-left of the window, y up; viewport points run 0..1 over the camera's viewport.
/// </summary>
public sealed class Camera : Component
{
    /// <summary>Half the visible height in world units.</summary>
    public float orthographicSize = 5f;

    /// <summary>Colour the view is cleared with.</summary>
    public Color background = new(0.75f, 0.9f, 1f);

    /// <summary>Cameras draw in increasing depth.</summary>
    public int depth;

    /// <summary>The part of the screen drawn into, normalised (x, y, width, height from the bottom-left).</summary>
    public Vector4 viewport = new(0, 0, 1, 1);

    /// <summary>Layers drawn, as a mask.</summary>
    public int cullingMask = -1;

    /// <summary>Whether the view is cleared with <see cref="background"/> (off for overlay cameras).</summary>
    public bool clear = true;

    private ScreenInfo Screen => World.Screen;

    /// <summary>The viewport in screen pixels (x, y, width, height).</summary>
    public Vector4 PixelRect => new(viewport.X * Screen.Width, viewport.Y * Screen.Height,
        Math.Max(1f, viewport.Z * Screen.Width), Math.Max(1f, viewport.W * Screen.Height));

    /// <summary>Width over height of the viewport.</summary>
    public float Aspect
    {
        get
        {
            var r = PixelRect;
            return r.Z / r.W;
        }
    }

    /// <summary>The visible area in world units, (width, height).</summary>
    public Vector2 ViewSize => new(orthographicSize * 2f * Aspect, orthographicSize * 2f);

    /// <summary>World units per screen pixel.</summary>
    public float UnitsPerPixel => orthographicSize * 2f / PixelRect.W;

    /// <summary>A screen point in world space (z given back as the camera's z plus the point's z).</summary>
    public Vector3 ScreenToWorld(Vector3 screen) => ViewportToWorld(ScreenToViewport(screen));

    /// <summary>A world point in screen pixels (z: distance in front of the camera).</summary>
    public Vector3 WorldToScreen(Vector3 world) => ViewportToScreen(WorldToViewport(world));

    /// <summary>A screen point in viewport space.</summary>
    public Vector3 ScreenToViewport(Vector3 screen)
    {
        var r = PixelRect;
        return new Vector3((screen.X - r.X) / r.Z, (screen.Y - r.Y) / r.W, screen.Z);
    }

    /// <summary>A viewport point in screen pixels.</summary>
    public Vector3 ViewportToScreen(Vector3 v)
    {
        var r = PixelRect;
        return new Vector3(r.X + v.X * r.Z, r.Y + v.Y * r.W, v.Z);
    }

    /// <summary>A viewport point in world space.</summary>
    public Vector3 ViewportToWorld(Vector3 v)
    {
        var p = Node.Position;
        var size = ViewSize;
        return new Vector3(p.X + (v.X - 0.5f) * size.X, p.Y + (v.Y - 0.5f) * size.Y, p.Z + v.Z);
    }

    /// <summary>A world point in viewport space.</summary>
    public Vector3 WorldToViewport(Vector3 world)
    {
        var p = Node.Position;
        var size = ViewSize;
        return new Vector3((world.X - p.X) / size.X + 0.5f, (world.Y - p.Y) / size.Y + 0.5f, world.Z - p.Z);
    }

    /// <inheritdoc/>
    protected internal override void OnEnable() => World.Render.AddCamera(this);

    /// <inheritdoc/>
    protected internal override void OnDisable() => World.Render.RemoveCamera(this);
}
