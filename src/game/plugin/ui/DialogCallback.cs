using Platform.Engine;
using Platform.Native;

namespace VeskPlugin.UI;

/// <summary>The game's side of the plugin's alert callback: the tapped button's label goes to the game's handler, on the frame loop.</summary>
public class DialogCallback : NativeProxy
{
    /// <summary>The native interface implemented.</summary>
    public const string INTERFACE = "com.vesk.tandry.AlertViewCallback";

    private readonly World world;

    /// <summary>The game's handler of the tapped label; may be none.</summary>
    public Action<string>? alertHandler;

    /// <summary>A callback for <paramref name="world"/> that hands the label to <paramref name="handler"/>.</summary>
    public DialogCallback(World world, Action<string>? handler) : base(INTERFACE)
    {
        ArgumentNullException.ThrowIfNull(world);
        this.world = world;
        alertHandler = handler;
    }

    /// <summary>A button was tapped.</summary>
    /// <remarks>
    /// The bridge delivers this on the frame loop, never on the native side's own thread: the exit question's
    /// handler may quit the game, and a quit from here only asks the loop to end once the frame is done.
    /// </remarks>
    public void onButtonTapped(string btn)
    {
        world.Log.Debug("Button tapped: " + btn);
        alertHandler?.Invoke(btn);
    }

    /// <inheritdoc/>
    protected override object? Invoke(string method, object?[] args)
    {
        if (method != nameof(onButtonTapped)) throw new NativeException($"{INTERFACE} has no method \"{method}\"");
        onButtonTapped(NativeArgs.Get<string>(args, 0, method) ?? "");
        return null;
    }
}
