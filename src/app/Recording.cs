using System.Globalization;
using Desktop.Window;
using Platform.Engine;
using Platform.Input;

namespace App;

/// <summary>
/// <c>--record FILE</c>: the window's own events written as a scripted-input file, headed by what a replay needs
/// to start the same (seed, size, scene, whether the data folder was fresh, the game's version) and closed by
/// the command that replays it headless.
/// </summary>
public sealed class Recording : IDisposable
{
    private readonly World world;
    private readonly AppOptions options;
    private readonly InputRecorder recorder;
    private readonly int seed;
    private readonly bool dataFresh;
    private readonly (int W, int H) startSize;
    private (int W, int H) size;

    private Recording(World world, AppOptions options, InputRecorder recorder, int seed, bool dataFresh)
    {
        this.world = world;
        this.options = options;
        this.recorder = recorder;
        this.seed = seed;
        this.dataFresh = dataFresh;
        startSize = size = (world.Screen.Width, world.Screen.Height);
    }

    /// <summary>Starts recording to <c>--record</c>'s file what <paramref name="input"/> hands the world from now on.</summary>
    public static Recording Start(World world, AppOptions options, WindowInput input, int seed, bool dataFresh)
    {
        var header = new List<string>
        {
            $"{GameIdentity.ProductName} {GameIdentity.Version}: play recorded in the window, " +
                DateTime.UtcNow.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture) + " UTC",
            "seed " + seed.ToString(CultureInfo.InvariantCulture),
            string.Create(CultureInfo.InvariantCulture, $"size {world.Screen.Width}x{world.Screen.Height}"),
            "scene " + options.Scene,
            dataFresh ? "data folder fresh" : "data folder not fresh: it held saved data at start, so a replay starts from a copy of it",
        };
        if (options.FixedDt is { } dt) header.Add("fixed-dt " + dt.ToString("R", CultureInfo.InvariantCulture));
        if (options.PromoHost is { } host) header.Add($"promo host {host}: what it sends comes when it comes, so a replay may part from this play");
        var recorder = InputRecorder.Start(options.RecordFile!, header, world.Log);
        var recording = new Recording(world, options, recorder, seed, dataFresh);
        if (recorder.Recording)
        {
            world.Log.Info($"recording the window's events to {options.RecordFile}");
            input.Handed += (step, e) => recorder.Write(step, e);
        }
        return recording;
    }

    /// <summary>After each step: a change of the window's size is noted, since a replay keeps the size it starts with.</summary>
    public void Stepped(int step)
    {
        var now = (world.Screen.Width, world.Screen.Height);
        if (now == size) return;
        size = now;
        recorder.Comment(string.Create(CultureInfo.InvariantCulture,
            $"step {step}: the window is now {now.Item1}x{now.Item2}; a replay keeps its first size, so it may part from this play here"));
    }

    /// <summary>Closes the recording with the step it ended at and the command that replays it.</summary>
    public void Finish(int steps)
    {
        if (!recorder.Recording) return;
        recorder.Comment(string.Create(CultureInfo.InvariantCulture, $"ended after step {steps}, {recorder.Events} events"));
        var dt = options.FixedDt is { } d ? " --fixed-dt " + d.ToString("R", CultureInfo.InvariantCulture) : "";
        var data = dataFresh ? "\"$(mktemp -d)\"" : "COPY-OF-THE-DATA-FOLDER";
        recorder.Comment(string.Create(CultureInfo.InvariantCulture,
            $"replay: dotnet run --project src/app -- --headless --seed {seed} --size {startSize.W}x{startSize.H} --scene {options.Scene}{dt} --frames {steps} --data-dir {data} --input {Quote(Path.GetFullPath(options.RecordFile!))}"));
    }

    /// <summary>Closes the file.</summary>
    public void Dispose() => recorder.Dispose();

    // Quoted for a POSIX shell unless it is plainly safe as it stands.
    private static string Quote(string path) =>
        path.All(c => char.IsAsciiLetterOrDigit(c) || c is '/' or '.' or '-' or '_') ? path : "'" + path.Replace("'", "'\\''", StringComparison.Ordinal) + "'";
}
