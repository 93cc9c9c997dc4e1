using Platform.Engine;

namespace Platform.Native;

/// <summary>
/// The bridge to native code, on a desktop a stand-in: classes are registered by their native name and the
/// game calls their fields and methods by name. Whatever the other side throws is caught here and logged,
/// and the call gives null: a faulty plugin never stops a frame. Callbacks from the native side, whatever
/// thread they come from, are queued and delivered on the world's frame loop.
/// </summary>
public sealed class NativeBridge
{
    /// <summary>The engine's own native class; its static field <see cref="CurrentActivityField"/> holds the running game.</summary>
    public const string PlayerClassName = "platform.Player";

    /// <summary>The static field of <see cref="PlayerClassName"/> that holds the <see cref="NativeActivity"/>.</summary>
    public const string CurrentActivityField = "currentActivity";

    private readonly World world;
    private readonly Dictionary<string, NativeClass> classes = new(StringComparer.Ordinal);

    /// <summary>A bridge for <paramref name="world"/>, knowing only the engine's own class.</summary>
    public NativeBridge(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        this.world = world;
        Activity = new NativeActivity(world);
        Register(new PlayerClass(Activity));
    }

    /// <summary>The bridge of a world, made on first use.</summary>
    public static NativeBridge Of(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        return world.GetOrAddService(static w => new NativeBridge(w));
    }

    /// <summary>The running game, as handed to plugins.</summary>
    public NativeActivity Activity { get; }

    /// <summary>Registers a class under its name, replacing one of the same name.</summary>
    public void Register(NativeClass nativeClass)
    {
        ArgumentNullException.ThrowIfNull(nativeClass);
        classes[nativeClass.Name] = nativeClass;
    }

    /// <summary>Opens a class by its native name; null, with an error line, when none is registered.</summary>
    public NativeClass? FindClass(string name)
    {
        if (classes.TryGetValue(name ?? "", out var found)) return found;
        world.Log.Error($"native class {name} is not available on this platform");
        return null;
    }

    /// <summary>Reads a static field; null when the class refuses (logged).</summary>
    public object? GetStatic(NativeClass target, string field) =>
        Guard(target, field, () => target.GetStatic(field));

    /// <summary>Writes a static field; false when the class refuses (logged).</summary>
    public bool SetStatic(NativeClass target, string field, object? value) =>
        Guard(target, field, () => { target.SetStatic(field, value); return true; }) is true;

    /// <summary>Calls a static method; null when it fails (logged).</summary>
    public object? CallStatic(NativeClass target, string method, params object?[] args) =>
        Guard(target, method, () => target.CallStatic(method, args ?? []));

    /// <summary>Calls a method of a native object; null when it fails (logged).</summary>
    public object? Call(NativeObject target, string method, params object?[] args)
    {
        ArgumentNullException.ThrowIfNull(target);
        try
        {
            return target.Call(method, args ?? []);
        }
        catch (Exception e)
        {
            world.Log.Error($"native call {target.ClassName}.{method} failed: {Describe(e)}");
            return null;
        }
    }

    /// <summary>
    /// For the native side, from any thread: calls <paramref name="method"/> of <paramref name="proxy"/> at the
    /// start of the next frame, on the frame loop, and hands what it returns to <paramref name="reply"/> there.
    /// A throw on the game's side is logged; <paramref name="reply"/> then gets null.
    /// </summary>
    public void Callback(NativeProxy proxy, string method, object?[] args, Action<object?>? reply = null)
    {
        ArgumentNullException.ThrowIfNull(proxy);
        ArgumentNullException.ThrowIfNull(method);
        var copy = args is null ? [] : (object?[])args.Clone();
        world.FrameQueue.Post(() => Deliver(proxy, method, copy, reply));
    }

    private void Deliver(NativeProxy proxy, string method, object?[] args, Action<object?>? reply)
    {
        object? result = null;
        try
        {
            result = proxy.Invoke(method, args);
        }
        catch (Exception e)
        {
            world.Log.Error($"native callback {proxy.InterfaceName}.{method} failed: {Describe(e)}");
        }
        if (reply is null) return;
        try
        {
            reply(result);
        }
        catch (Exception e)
        {
            world.Log.Error($"native side failed to take the answer of {proxy.InterfaceName}.{method}: {Describe(e)}");
        }
    }

    private object? Guard(NativeClass target, string member, Func<object?> call)
    {
        ArgumentNullException.ThrowIfNull(target);
        try
        {
            return call();
        }
        catch (Exception e)
        {
            world.Log.Error($"native call {target.Name}.{member} failed: {Describe(e)}");
            return null;
        }
    }

    private static string Describe(Exception e) => e is NativeException ? e.Message : $"{e.GetType().Name}: {e.Message}";

    private sealed class PlayerClass(NativeActivity activity) : NativeClass(PlayerClassName)
    {
        protected internal override object? GetStatic(string field) =>
            field == CurrentActivityField ? activity : base.GetStatic(field);
    }
}
