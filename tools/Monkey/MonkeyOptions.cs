namespace Monkey;

/// <summary>What the monkey was asked to do.</summary>
public sealed record MonkeyOptions
{
    /// <summary>Frames played per scene when not told.</summary>
    public const int DefaultFrames = 6_000;

    /// <summary>Frames one world lives when not told; a longer run loads the scene afresh after each.</summary>
    public const int DefaultEpisodeFrames = 10_000;

    /// <summary>How much the managed heap may grow over a scene's run when not told, in megabytes.</summary>
    public const int DefaultMaxHeapGrowthMb = 32;

    /// <summary>The seed of both the game's and the player's random numbers; null picks one from the clock.</summary>
    public int? Seed { get; init; }

    /// <summary>About how many frames to play in each scene: a burst always ends with the fingers up and a settle.</summary>
    public int Frames { get; init; } = DefaultFrames;

    /// <summary>The most frames one world plays before the scene is loaded afresh.</summary>
    public int EpisodeFrames { get; init; } = DefaultEpisodeFrames;

    /// <summary>Seconds each frame stands for.</summary>
    public float FixedDt { get; init; } = App.AppOptions.DefaultHeadlessDt;

    /// <summary>One scene by name, or null for every scene under assets/scenes.</summary>
    public string? Scene { get; init; }

    /// <summary>Where replay files go; null is out/monkey in the checkout.</summary>
    public string? OutDir { get; init; }

    /// <summary>Growth of the managed heap over a scene's run that counts as a fault, in megabytes.</summary>
    public int MaxHeapGrowthMb { get; init; } = DefaultMaxHeapGrowthMb;

    /// <summary>Also write each episode's whole script, found or not, and check that it replays.</summary>
    public bool Keep { get; init; }

    /// <summary>Component types beside the game's that its scenes may name (test scenes bring their own).</summary>
    public IReadOnlyList<Type> ExtraComponents { get; init; } = [];

    /// <summary>Print the help and stop.</summary>
    public bool Help { get; init; }
}
