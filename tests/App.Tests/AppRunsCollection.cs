namespace App.Tests;

/// <summary>
/// Tests that run the app or read the real assets folder: one at a time, because a test here points
/// SKYPORT_ASSETS (read by every asset lookup in the process) at a folder of its own.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class AppRunsCollection
{
    public const string Name = "app runs";
}
