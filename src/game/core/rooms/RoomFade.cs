using System.Numerics;
using Core.Systems;
using Platform.Engine;
using Platform.Render;

namespace Core;

/// <summary>
/// Softens a change of room: the room just shown appears from behind a curtain of colour that clears over
/// a moment, instead of the view jumping from one room to the other. Only looks; the switch itself is done.
/// </summary>
public class RoomFade : Component
{
    /// <summary>A plain picture stretched over the whole view.</summary>
    public Sprite? curtain;

    /// <summary>The curtain's colour as the new room appears.</summary>
    public Color color = Color.White;

    /// <summary>How long the curtain takes to clear.</summary>
    public float seconds = 0.3f;

    // In front of the camera's near side of the play, and of a thing held by a finger (at -45).
    private const float CURTAIN_Z = 1f;

    private InteractiveSystem? shown;
    private Node? node;
    private SpriteRenderer? renderer;
    private float left;

    /// <summary>True while the curtain is clearing.</summary>
    public bool IsFading => left > 0;

    /// <inheritdoc/>
    protected override void OnLateUpdate()
    {
        var room = SceneManager.Of(World).CurrentISystem;
        if (room != shown)
        {
            // The first room of the scene comes with its own glide-in.
            if (shown is not null && room is not null) Begin(room);
            shown = room;
        }
        if (left <= 0 || renderer is null) return;
        left -= Time.DeltaTime;
        float t = Math.Clamp(left / seconds, 0f, 1f);
        renderer.color = color with { A = color.A * t * t };
        if (left <= 0) node!.SetActive(false);
    }

    private void Begin(InteractiveSystem room)
    {
        if (curtain is null || room.Camera is not { } cam || seconds <= 0) return;
        if (node is null || node.IsDestroyed)
        {
            node = new Node(World, "Curtain");
            renderer = node.AddComponent<SpriteRenderer>();
            renderer.sprite = curtain;
        }
        node.SetParent(cam.Node, keepWorld: false);
        var view = room.cameraSize * 1.2f;
        var size = curtain.Size;
        node.LocalPosition = new Vector3(0, 0, CURTAIN_Z);
        node.LocalScale = new Vector3(view.X / size.X, view.Y / size.Y, 1);
        node.SetActive(true);
        renderer!.color = color;
        left = seconds;
    }
}
