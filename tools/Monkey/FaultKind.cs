namespace Monkey;

/// <summary>What went wrong.</summary>
public enum FaultKind
{
    /// <summary>A component's step threw (the loop survived it), or a frame threw out of the world.</summary>
    Exception,
    /// <summary>The game wrote an error line.</summary>
    ErrorLog,
    /// <summary>A position that is not a finite number.</summary>
    NotFinite,
    /// <summary>An object whose box is not inside its room's play area, or not under its room at all.</summary>
    OutsideRoom,
    /// <summary>An object still held after every finger came up and the frames settled.</summary>
    StillHeld,
    /// <summary>An object left at the depth of a dragged one.</summary>
    DragDepth,
    /// <summary>An object with no holder, not moving, standing on no floor.</summary>
    RestingOnNothing,
    /// <summary>A held object away from its finger while finger and view keep still.</summary>
    Drift,
    /// <summary>The managed heap grew more than allowed over a scene's run.</summary>
    HeapGrowth,
    /// <summary>An exception or error line while a world was taken down.</summary>
    Unload,
}
