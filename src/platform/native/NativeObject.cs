namespace Platform.Native;

/// <summary>An object behind the native bridge, handed out by a <see cref="NativeClass"/>; its methods are called by name.</summary>
public abstract class NativeObject
{
    /// <summary>An object of the named native class.</summary>
    protected NativeObject(string className)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(className);
        ClassName = className;
    }

    /// <summary>The native class of the object.</summary>
    public string ClassName { get; }

    /// <summary>Calls a method; throws <see cref="NativeException"/> for a method it does not have or wrong arguments.</summary>
    protected internal abstract object? Call(string method, object?[] args);

    /// <summary>Argument <paramref name="index"/> of a call as a <typeparamref name="T"/> (see <see cref="NativeArgs.Get{T}"/>).</summary>
    protected static T Arg<T>(object?[] args, int index, string method) => NativeArgs.Get<T>(args, index, method);

    /// <inheritdoc/>
    public override string ToString() => $"{ClassName} object";
}
