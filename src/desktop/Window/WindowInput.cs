using System.Numerics;
using Platform.Engine;
using Platform.Input;
using Raylib_cs;

namespace Desktop.Window;

/// <summary>
/// What the window got from the player, read once a drawn frame (<see cref="Read"/>) and handed to the world at
/// its next step, however many steps the frame runs: the left mouse button as pointer 0 (down, moves while
/// held, up), Escape as the back key, and the window losing and regaining focus. Each event goes in as a
/// <see cref="ScriptEvent"/>, as a scripted-input line would, and is shown to <see cref="Handed"/> with the
/// step that took it, so a recording of them replays the same.
/// </summary>
public sealed class WindowInput : IInputSource
{
    private readonly List<ScriptEvent> pending = [];
    private bool held;
    private Vector2 last;

    /// <summary>Raised for each event as a step takes it, with that step's number.</summary>
    public event Action<int, ScriptEvent>? Handed;

    /// <summary>Reads the mouse as the frame found it (in window pixels, top-left origin, kept on the window).</summary>
    public void Read(ScreenInfo screen)
    {
        var p = Position(screen);
        if (Raylib.IsMouseButtonPressed(MouseButton.Left) && !held)
        {
            held = true;
            last = p;
            pending.Add(new ScriptEvent(ScriptEventKind.PointerAction, 0, PointerPhase.Down, p));
        }
        else if (held && p != last)
        {
            last = p;
            pending.Add(new ScriptEvent(ScriptEventKind.PointerAction, 0, PointerPhase.Move, p));
        }
        if (held && !Raylib.IsMouseButtonDown(MouseButton.Left))
        {
            held = false;
            pending.Add(new ScriptEvent(ScriptEventKind.PointerAction, 0, PointerPhase.Up, p));
        }
    }

    /// <summary>Queues a press of the back key.</summary>
    public void Back() => pending.Add(new ScriptEvent(ScriptEventKind.Back));

    /// <summary>Queues the window losing (true) or regaining focus.</summary>
    public void Focus(bool lost) => pending.Add(new ScriptEvent(lost ? ScriptEventKind.Pause : ScriptEventKind.Resume));

    /// <inheritdoc/>
    public void Poll(InputSystem input)
    {
        if (pending.Count == 0) return;
        int step = input.World.Time.FrameCount;
        foreach (var e in pending)
        {
            e.HandTo(input);
            Handed?.Invoke(step, e);
        }
        pending.Clear();
    }

    private static Vector2 Position(ScreenInfo screen)
    {
        // The mouse is in window coordinates; the engine's screen is the render size (they differ on scaled displays).
        var m = Raylib.GetMousePosition();
        int sw = Math.Max(1, Raylib.GetScreenWidth()), sh = Math.Max(1, Raylib.GetScreenHeight());
        // A finger cannot leave the screen, but a held mouse button keeps reporting outside the window:
        // keep it on the edge, so nothing carried off the window is let go where no floor or wall can catch it.
        float x = Math.Clamp(m.X * screen.Width / sw, 0f, screen.Width);
        float y = Math.Clamp(m.Y * screen.Height / sh, 0f, screen.Height);
        return new Vector2(x, y);
    }
}
