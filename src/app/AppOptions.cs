namespace App;

/// <summary>What the command line asked for.</summary>
public sealed record AppOptions
{
    /// <summary>The scene opened when none is named.</summary>
    public const string DefaultScene = "home";

    /// <summary>Frames a headless run steps when not told.</summary>
    public const int DefaultHeadlessFrames = 600;

    /// <summary>Seconds a step stands for when not told, in the window as headless.</summary>
    public const float DefaultHeadlessDt = 1f / 60f;

    /// <summary>Run without a window (software drawing for screenshots, no sound).</summary>
    public bool Headless { get; init; }

    /// <summary>Stop after this many steps; null runs until the window closes (headless: 600).</summary>
    public int? Frames { get; init; }

    /// <summary>Seconds each step stands for, one step a frame; null steps 1/60 s, in the window as many as real time owes.</summary>
    public float? FixedDt { get; init; }

    /// <summary>The random seed; null picks one (headless: 0, so runs repeat).</summary>
    public int? Seed { get; init; }

    /// <summary>A scripted input file.</summary>
    public string? InputFile { get; init; }

    /// <summary>The file the window's events are recorded to, as a scripted-input file.</summary>
    public string? RecordFile { get; init; }

    /// <summary>Screenshots to take, in the order given.</summary>
    public IReadOnlyList<ScreenshotRequest> Screenshots { get; init; } = [];

    /// <summary>Dumps of the world as text to write, in the order given.</summary>
    public IReadOnlyList<DumpRequest> Dumps { get; init; } = [];

    /// <summary>The data folder instead of the XDG one.</summary>
    public string? DataDir { get; init; }

    /// <summary>The raster cache's folder instead of the XDG one (which only a window run uses).</summary>
    public string? CacheDir { get; init; }

    /// <summary>The first scene.</summary>
    public string Scene { get; init; } = DefaultScene;

    /// <summary>The smallest and largest side <c>--size</c> takes.</summary>
    public const int MinSide = 320, MaxSide = 7680;

    /// <summary>The window's width (or a headless run's screen) in pixels.</summary>
    public int Width { get; init; } = 1280;

    /// <summary>The window's height in pixels.</summary>
    public int Height { get; init; } = 720;

    /// <summary>The promo content host (http or https); null, the default, asks nothing of any host.</summary>
    public string? PromoHost { get; init; }

    /// <summary>The language asked for on the command line (one the game speaks), or null.</summary>
    public string? Lang { get; init; }

    /// <summary>Start from the airport as shipped; the kept one is replaced at the first save.</summary>
    public bool Tidy { get; init; }

    /// <summary>Print the help and stop.</summary>
    public bool Help { get; init; }

    /// <summary>The number of steps the run stops after, or null for "until the window closes".</summary>
    public int? FrameLimit => Frames ?? (Headless ? DefaultHeadlessFrames : null);
}
