namespace Platform.Input;

/// <summary>Feeds events into a world at the start of each frame (the mouse, or a scripted file).</summary>
public interface IInputSource
{
    /// <summary>Adds this frame's events to the input system.</summary>
    void Poll(InputSystem input);
}
