using Platform.Engine;

namespace Airport;

/// <summary>
/// Where a monster sits: the height above its node's origin, in the chair's units, of the line that rests
/// on a seat. A chair measures a seated thing's box otherwise, and a monster's box is its standing one
/// at that moment.
/// </summary>
public class ChairLine : Component
{
    /// <summary>Height of the seat line above the node's origin.</summary>
    public float restingLine;
}
