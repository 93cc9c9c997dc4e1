namespace App;

/// <summary>The executable's entry.</summary>
public static class Program
{
    /// <summary>Runs the game; the exit code is 0 on success, 1 on a failure, 2 for a bad command line, 3 when the preferences could not be saved.</summary>
    public static int Main(string[] args) => GameApp.Run(args, Console.Out, Console.Error);
}
