namespace Platform.Anim;

/// <summary>What a track of a clip changes on its node.</summary>
public enum AnimatedProperty
{
    /// <summary>The local position (x and y, and z when the keys give it).</summary>
    Position,

    /// <summary>The local rotation about z, in degrees.</summary>
    Rotation,

    /// <summary>The local scale (x and y, and z when the keys give it).</summary>
    Scale,

    /// <summary>The tint of the node's renderer.</summary>
    Color,

    /// <summary>The picture of the node's sprite renderer, held from one key to the next.</summary>
    Sprite,
}
