namespace Platform.Native;

/// <summary>
/// The static side of a class behind the native bridge: what a registered plugin answers to by name. A member
/// it does not have throws <see cref="NativeException"/>; the bridge turns every throw into a log line.
/// </summary>
public abstract class NativeClass
{
    /// <summary>A class known by its full native name ("org.example.Plugin").</summary>
    protected NativeClass(string name)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        Name = name;
    }

    /// <summary>The class's full native name.</summary>
    public string Name { get; }

    /// <summary>Reads a static field.</summary>
    protected internal virtual object? GetStatic(string field) => throw new NativeException($"{Name} has no static field \"{field}\"");

    /// <summary>Writes a static field.</summary>
    protected internal virtual void SetStatic(string field, object? value) => throw new NativeException($"{Name} has no static field \"{field}\"");

    /// <summary>Calls a static method.</summary>
    protected internal virtual object? CallStatic(string method, object?[] args) => throw new NativeException($"{Name} has no static method \"{method}\"");

    /// <inheritdoc/>
    public override string ToString() => Name;
}
