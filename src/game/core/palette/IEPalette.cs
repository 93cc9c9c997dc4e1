using System.Numerics;
using Core.Systems;

namespace Core.Enitites;

/// <summary>
/// The character drawer shared by the rooms: it hangs under the active room's camera and opens from below.
/// Only its room hand-over and its open / closed switch are here so far; the strip of characters, its
/// scrolling and the slide animations come with the drawer itself.
/// </summary>
public class IEPalette : IObject
{
    /// <summary>Drawer open.</summary>
    public bool isShowing;

    /// <summary>Local position under the room camera when open.</summary>
    public Vector2 showPosition = Vector2.Zero;

    /// <summary>Local position under the room camera when closed.</summary>
    public Vector2 hidePosition = new(0, -10);

    /// <summary>The room camera's local y while the drawer is open.</summary>
    public float showPositionCamera;

    /// <summary>The room camera's local y while the drawer is closed.</summary>
    protected float origCamPos;

    /// <summary>Init has run (it must run only once, whichever room asks).</summary>
    protected bool isInitialized;

    /// <inheritdoc/>
    public override void Init()
    {
        if (isInitialized) return;
        id = ID.PALETTE;
        isStatic = true;
        var p = isShowing ? showPosition : hidePosition;
        Node.LocalPosition = new Vector3(p, 0);
        origCamPos = iSystem?.CameraPosition.Y ?? 0f;
        isInitialized = true;
    }

    /// <summary>Opens a closed drawer or closes an open one (at once: the slide comes with the drawer).</summary>
    public virtual void TogglePalette(bool lerp)
    {
        isShowing = !isShowing;
        Node.LocalPosition = new Vector3(isShowing ? showPosition : hidePosition, 10f);
        if (iSystem is { } room) room.CameraPositionY = isShowing ? showPositionCamera : origCamPos;
        TouchCollider.Node.SetActive(isShowing);
    }

    /// <summary>Moves the drawer into a room: registered there, under its camera, closed.</summary>
    public void SwitchISystem(InteractiveSystem room)
    {
        SetISystem(room);
        room.SetPalette(this);
        Node.LocalPosition = new Vector3(hidePosition, 10f);
    }
}
