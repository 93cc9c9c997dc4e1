using System.Globalization;
using System.Numerics;
using Platform.Engine;

namespace Platform.Input;

/// <summary>What a line of a scripted-input file does.</summary>
public enum ScriptEventKind : byte
{
    /// <summary>A pointer's down, move or up.</summary>
    PointerAction,
    /// <summary>The back key.</summary>
    Back,
    /// <summary>The app loses focus.</summary>
    Pause,
    /// <summary>The app gets it back.</summary>
    Resume,
}

/// <summary>
/// One event as a scripted-input file has it: a pointer's down, move or up at a window pixel with the origin
/// at the top-left, the back key, or the app losing or regaining focus. The window hands its events to the
/// world as these, the very way a script's lines are handed, so a recording replays into the same world.
/// </summary>
public readonly record struct ScriptEvent(ScriptEventKind Kind, int PointerId = 0, PointerPhase Phase = PointerPhase.Down, Vector2 Point = default)
{
    /// <summary>Gives the event to the world: a point off the window kept on its edge, as a finger on a screen is.</summary>
    public void HandTo(InputSystem input)
    {
        var world = input.World;
        switch (Kind)
        {
            case ScriptEventKind.PointerAction:
                float width = world.Screen.Width, height = world.Screen.Height;
                var p = new Vector2(Math.Clamp(Point.X, 0f, width), Math.Clamp(Point.Y, 0f, height));
                input.Enqueue(new PointerEvent(PointerId, new Vector2(p.X, height - p.Y), Phase));
                break;
            case ScriptEventKind.Back:
                input.PressBack();
                break;
            case ScriptEventKind.Pause:
                world.SetPaused(true);
                break;
            case ScriptEventKind.Resume:
                world.SetPaused(false);
                break;
        }
    }

    /// <summary>The event as a line of a scripted-input file at <paramref name="step"/>; positions written to the last bit.</summary>
    public string ToLine(int step) => Kind switch
    {
        ScriptEventKind.PointerAction => string.Create(CultureInfo.InvariantCulture,
            $"{step} {Phase switch { PointerPhase.Down => "down", PointerPhase.Move => "move", _ => "up" }} {PointerId} {Point.X:R} {Point.Y:R}"),
        ScriptEventKind.Back => string.Create(CultureInfo.InvariantCulture, $"{step} back"),
        ScriptEventKind.Pause => string.Create(CultureInfo.InvariantCulture, $"{step} pause"),
        _ => string.Create(CultureInfo.InvariantCulture, $"{step} resume"),
    };
}
