using Platform.Engine;

namespace Platform.Ads;

/// <summary>
/// The desktop's stand-in for a mobile advertising SDK, one per world: it starts, loads rewarded and interstitial
/// ads and shows them as a full-window panel of the game's own art (<see cref="AdPanel"/>); nothing is fetched and
/// nothing leaves the game. Whether there is an ad to give and whether loads and shows fail are
/// <see cref="Settings"/>. Every request is kept in <see cref="Requests"/>. Events reach their handlers on the
/// frame loop, at the start of a later frame, never inside the call that caused them.
/// </summary>
public sealed class AdSdk
{
    private readonly List<AdRequestRecord> requests = [];
    private List<Action>? waitingForStart;
    private double startedAt;

    private AdSdk(World world) => World = world;

    /// <summary>The SDK of a world, made on first use.</summary>
    public static AdSdk Of(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        return world.GetOrAddService(static w => new AdSdk(w));
    }

    /// <summary>The world it serves.</summary>
    public World World { get; }

    /// <summary>How it behaves: the world's <see cref="AdSettings"/> service, made on first use.</summary>
    public AdSettings Settings => World.GetOrAddService(static _ => new AdSettings());

    /// <summary>True once the start has finished.</summary>
    public bool IsInitialized { get; private set; }

    /// <summary>True between <see cref="Initialize"/> and its answer.</summary>
    public bool IsInitializing => waitingForStart is not null;

    /// <summary>Every load asked for, in order.</summary>
    public IReadOnlyList<AdRequestRecord> Requests => requests;

    /// <summary>The ad whose panel is open now, or null.</summary>
    public FullScreenAd? OpenAd { get; internal set; }

    /// <summary>
    /// Starts the SDK; <paramref name="onComplete"/> is told on the frame loop once it is ready. Loads asked for
    /// in the meantime wait for it. Asking again is harmless: the answer comes once more.
    /// </summary>
    public void Initialize(Action<InitializationStatus>? onComplete)
    {
        if (IsInitialized)
        {
            if (onComplete is not null) Post(() => onComplete(new InitializationStatus(0)));
            return;
        }
        bool starting = waitingForStart is null;
        waitingForStart ??= [];
        if (onComplete is not null) waitingForStart.Add(() => onComplete(new InitializationStatus(World.Time.Now - startedAt)));
        if (!starting) return;
        startedAt = World.Time.Now;
        After(Settings.InitSeconds, () =>
        {
            IsInitialized = true;
            var waiting = waitingForStart ?? [];
            waitingForStart = null;
            foreach (var work in waiting) work();
        });
    }

    internal void Record(AdFormat format, string adUnitId, AdRequest request) =>
        requests.Add(new AdRequestRecord(format, adUnitId, request, World.Time.Now));

    // Work that must wait for the start: at once when there is no start under way.
    internal void WhenStarted(Action work)
    {
        if (waitingForStart is not null) waitingForStart.Add(work);
        else work();
    }

    internal void Post(Action work) => World.FrameQueue.Post(work);

    // Runs work on the frame loop once the world's clock has gone on by the given seconds (at the earliest the next frame).
    internal void After(double seconds, Action work)
    {
        double due = World.Time.Now + Math.Max(0, seconds);
        Action? check = null;
        check = () =>
        {
            if (World.Time.Now + 1e-9 < due) World.FrameQueue.Post(check!);
            else work();
        };
        World.FrameQueue.Post(check);
    }
}
