using Platform.Engine;

namespace Platform.Native;

/// <summary>The running game as the native side sees it ("the current activity"): what a plugin draws over.</summary>
public sealed class NativeActivity
{
    internal NativeActivity(World world) => World = world;

    /// <summary>The world of the game window.</summary>
    public World World { get; }
}
