namespace Monkey;

/// <summary>The tool's entry.</summary>
public static class Program
{
    /// <summary>Plays the scenes; 0 when nothing was found, 1 on a fault, 2 for a bad command line.</summary>
    public static int Main(string[] args) => MonkeyApp.Run(args, Console.Out, Console.Error);
}
