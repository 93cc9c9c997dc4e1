namespace Platform.Native;

/// <summary>Reading the arguments of a call across the bridge, with an error that names the method.</summary>
public static class NativeArgs
{
    /// <summary>
    /// Argument <paramref name="index"/> as a <typeparamref name="T"/>; a <see cref="NativeException"/> naming
    /// <paramref name="method"/> when it is missing or of another type (null passes for a reference type).
    /// </summary>
    public static T Get<T>(object?[] args, int index, string method)
    {
        ArgumentNullException.ThrowIfNull(args);
        if (index >= args.Length) throw new NativeException($"{method}: expected at least {index + 1} arguments, got {args.Length}");
        return args[index] switch
        {
            T t => t,
            null when default(T) is null => default!,
            var other => throw new NativeException($"{method}: argument {index + 1} should be {typeof(T).Name}, got {other?.GetType().Name ?? "null"}"),
        };
    }
}
