using System.Numerics;
using Platform.Anim;
using Platform.Audio;
using Platform.Engine;
using Platform.Render;

namespace Airport;

/// <summary>
/// Something seen outside (a plane in the sky), drawn in a room's far view. It is no thing of the room and
/// takes no touch of its own, so the wall in front of it stays silent; a tap on a window pane where its
/// picture shows through is its, and it answers with its animation ("isClicked") and sound.
/// </summary>
public class FarSight : Component
{
    /// <summary>Played, by the pane tapped, when it answers.</summary>
    public AudioClip? tapSound;

    /// <summary>True when its picture is painted at the world point.</summary>
    public bool Shows(Vector2 worldPoint)
    {
        if (!Node.ActiveInHierarchy || GetComponent<SpriteRenderer>() is not { sprite: { } sprite }) return false;
        var p = Node.InverseTransformPoint(new Vector3(worldPoint, Node.Position.Z));
        foreach (var row in sprite.Outline.Rows)
            if (p.Y <= row.Top && p.Y >= row.Bottom && p.X >= row.Left && p.X <= row.Right) return true;
        return false;
    }

    /// <summary>Starts its answer and gives the sound to play with it.</summary>
    public AudioClip? Answer()
    {
        GetComponent<Animator>()?.SetTrigger(IOAnimation.TRIGGER_CLICKED);
        return tapSound;
    }
}
