using System.Globalization;

namespace Monkey;

/// <summary>What one event of the player does.</summary>
public enum ActKind { Down, Move, Up, Back, Pause, Resume }

/// <summary>
/// One event of the player: a pointer's down, move or up at a window pixel (origin top-left, as the
/// scripted-input file has it), the back key, or the app losing and regaining focus.
/// </summary>
public readonly record struct Act(ActKind Kind, int PointerId = 0, int X = 0, int Y = 0)
{
    /// <summary>True for a pointer's down, move or up.</summary>
    public bool IsPointer => Kind is ActKind.Down or ActKind.Move or ActKind.Up;

    /// <summary>The event as a line of a scripted-input file.</summary>
    public string ToLine(int frame) => Kind switch
    {
        ActKind.Down => string.Create(CultureInfo.InvariantCulture, $"{frame} down {PointerId} {X} {Y}"),
        ActKind.Move => string.Create(CultureInfo.InvariantCulture, $"{frame} move {PointerId} {X} {Y}"),
        ActKind.Up => string.Create(CultureInfo.InvariantCulture, $"{frame} up {PointerId} {X} {Y}"),
        ActKind.Back => string.Create(CultureInfo.InvariantCulture, $"{frame} back"),
        ActKind.Pause => string.Create(CultureInfo.InvariantCulture, $"{frame} pause"),
        _ => string.Create(CultureInfo.InvariantCulture, $"{frame} resume"),
    };
}
