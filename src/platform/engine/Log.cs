namespace Platform.Engine;

/// <summary>The world's log: lines go to stderr (debug lines only when asked) and to any listener.</summary>
public sealed class Log
{
    /// <summary>Whether debug lines are printed; they always reach listeners.</summary>
    public bool PrintDebug { get; set; }

    /// <summary>Whether lines are printed to stderr at all (tests switch it off).</summary>
    public bool Print { get; set; } = true;

    /// <summary>Raised for every line, debug included.</summary>
    public event Action<LogLine>? Written;

    /// <summary>Writes a debug line, with the node's path as context when given.</summary>
    public void Debug(string message, Node? context = null) => Write(LogLevel.Debug, message, context);

    /// <summary>Writes an information line.</summary>
    public void Info(string message, Node? context = null) => Write(LogLevel.Info, message, context);

    private readonly HashSet<string> saidOnce = new(StringComparer.Ordinal);

    /// <summary>
    /// An info line the first time <paramref name="key"/> is given to this log, nothing after: a fault that
    /// comes back at every display is said once a run. True when the line was written.
    /// </summary>
    public bool InfoOnce(string key, string message, Node? context = null)
    {
        lock (saidOnce)
            if (!saidOnce.Add(key)) return false;
        Write(LogLevel.Info, message, context);
        return true;
    }

    /// <summary>Writes a warning line.</summary>
    public void Warn(string message, Node? context = null) => Write(LogLevel.Warning, message, context);

    /// <summary>Writes an error line.</summary>
    public void Error(string message, Node? context = null) => Write(LogLevel.Error, message, context);

    /// <summary>Writes a line of the given level.</summary>
    public void Write(LogLevel level, string message, Node? context)
    {
        string? path = context?.Path;
        Written?.Invoke(new LogLine(level, message, path));
        if (!Print || (level == LogLevel.Debug && !PrintDebug)) return;
        string tag = level switch { LogLevel.Debug => "debug", LogLevel.Info => "info", LogLevel.Warning => "warn", _ => "error" };
        Console.Error.WriteLine(path is null ? $"[{tag}] {message}" : $"[{tag}] {message} ({path})");
    }
}
