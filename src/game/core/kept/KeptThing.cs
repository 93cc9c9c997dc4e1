using System.Numerics;

namespace Core;

/// <summary>One kept thing: its stable name, its room (or the drawer), its place there and what holds it, and its state.</summary>
public sealed class KeptThing
{
    /// <summary>The room name that stands for the character drawer.</summary>
    public const string DRAWER = "drawer";

    /// <summary>The thing's name as its scene names it ("CheckIn/Cup"); a drawer character's is "drawer/" and its template.</summary>
    public required string Name { get; init; }

    /// <summary>The room it is in, by name, or <see cref="DRAWER"/>; null for a thing that keeps only its state.</summary>
    public string? Room { get; set; }

    /// <summary>Its place in its room's own space (x, y, depth).</summary>
    public Vector3 At { get; set; }

    /// <summary>True when it faces the other way (its picture mirrored).</summary>
    public bool Mirrored { get; set; }

    /// <summary>The name of what holds it (a hand, a seat, the belt...), or null when it stands free.</summary>
    public string? Holder { get; set; }

    /// <summary>Its slot in the drawer's strip, counted from the left.</summary>
    public int Slot { get; set; }

    /// <summary>What a child made of it.</summary>
    public KeptState State { get; } = new();
}
