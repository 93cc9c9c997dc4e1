namespace Platform.Os;

/// <summary>Starts another program with one argument, without a shell (tests put a recorder here).</summary>
public interface IProcessLauncher
{
    /// <summary>Starts <paramref name="program"/> with <paramref name="argument"/> as its only argument; throws when it cannot.</summary>
    void Start(string program, string argument);
}
