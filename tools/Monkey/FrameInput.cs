using Platform.Input;

namespace Monkey;

/// <summary>
/// Hands a world the events of one frame, read from the very lines that go into the replay file by the
/// app's own script reader, so the world sees exactly what a replay of the file will give it.
/// </summary>
public sealed class FrameInput : IInputSource
{
    private ScriptedInput? next;

    /// <summary>Sets the lines of the coming frame (each with that frame's number).</summary>
    public void Set(string lines) => next = ScriptedInput.Parse(lines, "monkey");

    /// <inheritdoc/>
    public void Poll(InputSystem input)
    {
        var now = next;
        next = null;
        now?.Poll(input);
    }
}
