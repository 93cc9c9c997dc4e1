using System.Numerics;
using Platform.Input;
using Raylib_cs;

namespace Desktop.Window;

/// <summary>The left mouse button as pointer 0: down, moves while held, up; screen y flipped to the engine's bottom-left origin.</summary>
public sealed class MouseInput : IInputSource
{
    private bool held;
    private Vector2 last;

    /// <inheritdoc/>
    public void Poll(InputSystem input)
    {
        var p = Position(input);
        if (Raylib.IsMouseButtonPressed(MouseButton.Left) && !held)
        {
            held = true;
            last = p;
            input.Enqueue(new PointerEvent(0, p, PointerPhase.Down));
        }
        else if (held && p != last)
        {
            last = p;
            input.Enqueue(new PointerEvent(0, p, PointerPhase.Move));
        }
        if (held && !Raylib.IsMouseButtonDown(MouseButton.Left))
        {
            held = false;
            input.Enqueue(new PointerEvent(0, p, PointerPhase.Up));
        }
    }

    private static Vector2 Position(InputSystem input)
    {
        // The mouse is in window coordinates; the engine's screen is the render size (they differ on scaled displays).
        var m = Raylib.GetMousePosition();
        int sw = Math.Max(1, Raylib.GetScreenWidth()), sh = Math.Max(1, Raylib.GetScreenHeight());
        var screen = input.World.Screen;
        // A finger cannot leave the screen, but a held mouse button keeps reporting outside the window:
        // keep it on the edge, so nothing carried off the window is let go where no floor or wall can catch it.
        float x = Math.Clamp(m.X * screen.Width / sw, 0f, screen.Width);
        float y = Math.Clamp(m.Y * screen.Height / sh, 0f, screen.Height);
        return new Vector2(x, screen.Height - y);
    }
}
