namespace Platform.Native;

/// <summary>
/// A game object that implements a native callback interface. The native side reaches it only through
/// <see cref="NativeBridge.Callback"/>, so <see cref="Invoke"/> always runs on the frame loop.
/// </summary>
public abstract class NativeProxy
{
    /// <summary>An implementation of the named native interface ("org.example.Callback").</summary>
    protected NativeProxy(string interfaceName)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(interfaceName);
        InterfaceName = interfaceName;
    }

    /// <summary>The native interface implemented.</summary>
    public string InterfaceName { get; }

    /// <summary>Runs the interface method of that name; throws <see cref="NativeException"/> for one it does not have.</summary>
    protected internal abstract object? Invoke(string method, object?[] args);

    /// <inheritdoc/>
    public override string ToString() => $"{InterfaceName} callback";
}
