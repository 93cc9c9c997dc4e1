namespace Core;

/// <summary>Names of the two collision layers the rooms use.</summary>
public static class Layer
{
    /// <summary>Every entity's own node, and so its main collider.</summary>
    public const string INTERACTABLE_8 = "Layer_8";

    /// <summary>The touch colliders of draggable objects; the pointer hit test sees only these.</summary>
    public const string TOUCHABLE_9 = "Layer_9";
}
