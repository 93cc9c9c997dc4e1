using System.Numerics;
using Core.Enitites.Character;

namespace Airport;

/// <summary>
/// A look of an airport character: besides the hands, where its eyes and its head (the mouth) are, read
/// from the picture's "eyes" and "head" markers when it has them.
/// </summary>
public class IOCharacterCustomState : IOCharacterState
{
    /// <summary>Marker of the eyes.</summary>
    public const string MARKER_EYES = "eyes";

    /// <summary>Marker of the mouth, where the head takes burgers and the telephone.</summary>
    public const string MARKER_HEAD = "head";

    /// <summary>Local position of the eyes node in this look.</summary>
    public Vector3 eyes;

    /// <summary>Local position of the head node in this look (a seated monster's mouth sits lower).</summary>
    public Vector3 head;

    /// <inheritdoc/>
    public override void Init()
    {
        base.Init();
        eyes = FromMarker(MARKER_EYES, eyes);
        head = FromMarker(MARKER_HEAD, head);
    }
}
