using Platform.Engine;

namespace Core;

/// <summary>
/// The analytics hook. It sends nothing; each world's <see cref="StubEvents.Logged"/> lets a debug view or a
/// test watch the events of that world.
/// </summary>
public static class Stub
{
    /// <summary>Reports a usage event of the current world; parameters alternate names and values.</summary>
    public static void LogEvent(string name, params string[] parameters)
    {
        if (World.Current is { } w) In(w).Raise(name, parameters);
    }

    /// <summary>The analytics events of one world.</summary>
    public static StubEvents In(World world) => world.GetOrAddService(static _ => new StubEvents());
}

/// <summary>One world's analytics events.</summary>
public sealed class StubEvents
{
    /// <summary>Raised for every event with its name and its alternating parameter names and values.</summary>
    public event Action<string, string[]>? Logged;

    /// <summary>Reports a usage event; parameters alternate names and values.</summary>
    public void LogEvent(string name, params string[] parameters) => Raise(name, parameters);

    internal void Raise(string name, string[] parameters) => Logged?.Invoke(name, parameters);
}
