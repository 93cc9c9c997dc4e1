namespace Core;

/// <summary>The analytics hook. It sends nothing; <see cref="Logged"/> lets a debug view or a test watch.</summary>
public static class Stub
{
    /// <summary>Raised for every event with its name and its alternating parameter names and values.</summary>
    public static event Action<string, string[]>? Logged;

    /// <summary>Reports a usage event; parameters alternate names and values.</summary>
    public static void LogEvent(string name, params string[] parameters) => Logged?.Invoke(name, parameters);
}
