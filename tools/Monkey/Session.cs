using System.Globalization;
using Platform.Engine;

namespace Monkey;

/// <summary>
/// One scene's run. The scene is played in episodes, each a world of its own built as the app builds it
/// and loaded afresh; an episode lets the loaded scene settle and checks it, then plays bursts, each ended
/// by every finger coming up, the focus coming back and the frames settling before the world is checked.
/// Every event goes to the episode's script; the first fault of each kind gets a replay file, which is
/// then run through the app itself to see that it ends in the same world.
/// </summary>
public sealed class Session
{
    /// <summary>The shortest episode worth a world.</summary>
    public const int MinEpisodeFrames = 600;

    /// <summary>Frames a world is left alone before it is checked: falls and glides are over by then.</summary>
    public const int SettleFrames = 150;

    private const int MinBurst = 120, MaxBurst = 900;

    private readonly string scene;
    private readonly MonkeyOptions options;
    private readonly int seed;
    private readonly string assetRoot;
    private readonly string outDir;
    private readonly Random rng;
    private readonly SceneReport report;
    private readonly HashSet<(FaultKind, string)> seen = [];
    private readonly HashSet<FaultKind> replayed = [];
    private readonly string dt;

    /// <summary>Prepares the run of <paramref name="scene"/>; the player's numbers come from the seed and the scene's name.</summary>
    public Session(string scene, MonkeyOptions options, int seed, string assetRoot, string outDir)
    {
        this.scene = scene;
        this.options = options;
        this.seed = seed;
        this.assetRoot = assetRoot;
        this.outDir = outDir;
        rng = new Random(Mix(seed, scene));
        report = new SceneReport(scene);
        dt = options.FixedDt.ToString("R", CultureInfo.InvariantCulture);
    }

    /// <summary>Plays the scene for the frames asked and reports.</summary>
    public SceneReport Run()
    {
        int episodes = Math.Max(1, (int)Math.Ceiling(options.Frames / (double)options.EpisodeFrames));
        for (int e = 1; e <= episodes; e++)
        {
            int frames = options.Frames / episodes + (e <= options.Frames % episodes ? 1 : 0);
            if (!new Episode(this, e, frames, last: e == episodes).Run()) break;
        }
        long growth = report.MemoryEnd.Heap - report.MemoryStart.Heap;
        if (report.MemoryEnd.Heap > 0 && growth > options.MaxHeapGrowthMb * 1024L * 1024L)
            report.Found.Add(new Fault(FaultKind.HeapGrowth, scene, string.Create(CultureInfo.InvariantCulture,
                $"the managed heap grew by {growth / 1048576.0:0.0} MB over the run (allowed {options.MaxHeapGrowthMb} MB)")));
        return report;
    }

    /// <summary>The command that replays a file in the app.</summary>
    public static string ReplayCommand(string scene, int seed, string dt, int frames, string file) =>
        string.Create(CultureInfo.InvariantCulture,
            $"dotnet run --project src/app -- --headless --scene {scene} --seed {seed} --fixed-dt {dt} --frames {frames} --data-dir \"$(mktemp -d)\" --input {Quote(file)}");

    private static string Quote(string path) => path.Contains(' ') ? $"\"{path}\"" : path;

    // A stable mix of the seed and the scene's name (string hashes change from process to process).
    private static int Mix(int seed, string name)
    {
        uint h = 2166136261;
        foreach (char c in name) h = (h ^ c) * 16777619;
        return (int)(h ^ (uint)seed * 2654435769u);
    }

    /// <summary>The managed heap after a full collection and the resident set, in bytes.</summary>
    public static (long Heap, long Rss) Measure()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        return (GC.GetTotalMemory(forceFullCollection: true), Environment.WorkingSet);
    }

    /// <summary>Takes a world's scene down, as loading another scene would, so nothing of it outlives the episode.</summary>
    public static void Unload(World world)
    {
        foreach (var r in world.Roots.ToArray()) world.DestroyImmediate(r);
    }

    [System.Diagnostics.CodeAnalysis.SuppressMessage("Reliability", "CA1001", Justification = "its recorder is made and disposed within Run, the episode's whole life")]
    private sealed class Episode(Session s, int number, int frames, bool last)
    {
        private readonly List<Fault> pending = [];
        private readonly List<Act> acts = [];
        private readonly List<Replay> replays = [];
        private HashSet<(FaultKind, string)> lastCheck = [];
        private readonly DriftWatch drift = new();
        private readonly Player player = new(s.rng);
        private readonly FrameInput input = new();
        private World world = null!;
        private ScriptRecorder recorder = null!;
        private int frame;
        private bool unloading;

        // False when the scene could not be played at all: later episodes would fare no better.
        public bool Run()
        {
            var dataDir = Path.Combine(Path.GetTempPath(), $"skyport-monkey-{Environment.ProcessId}-{Guid.NewGuid():N}");
            Directory.CreateDirectory(dataDir);
            world = App.GameApp.CreateWorld(s.seed, TextWriter.Null);
            world.Log.Written += OnLog;
            world.ExceptionReported += OnException;
            App.GameApp.AddGameServices(world, s.assetRoot, dataDir, s.options.ExtraComponents);
            world.Input.AddSource(input);
            recorder = new ScriptRecorder(s.outDir, $"{s.scene}-{number}");
            bool loaded = false;
            try
            {
                loaded = world.LoadSceneNow(s.scene);
                if (!loaded)
                {
                    if (pending.Count == 0) pending.Add(new Fault(FaultKind.ErrorLog, $"scene {s.scene} does not load", "", number, 0));
                    // The app stops at a scene it cannot load, and says why.
                    for (int i = 0; i < pending.Count; i++) pending[i] = pending[i] with { Fatal = true };
                }
                Flush();
                if (loaded)
                {
                    if (number == 1) s.report.MemoryStart = Measure();
                    s.report.Episodes++;
                    bool whole = Play();
                    if (last) s.report.MemoryEnd = Measure();
                    if (whole && s.options.Keep) Keep();
                }
            }
            finally
            {
                unloading = true;
                try { Unload(world); }
                catch (Exception e) { pending.Add(new Fault(FaultKind.Unload, s.scene, $"{e.GetType().Name}: {e.Message}", number, frame)); }
                Flush();
                s.report.Frames += frame;
                s.report.Events += recorder.Events;
                recorder.Dispose();
                TryDelete(dataDir);
            }
            // Only now, once the episode's world is gone: the app's run makes a world of its own.
            foreach (var r in replays) ReplayCheck.Verify(r, s.scene, s.seed, s.dt, s.options.ExtraComponents);
            return loaded;
        }

        // False when a frame threw out of the world: the episode ends there.
        private bool Play()
        {
            if (!Settle()) return false;
            while (frames - frame >= SettleFrames + 30)
            {
                int burst = Math.Min(s.rng.Next(MinBurst, MaxBurst + 1), frames - frame - SettleFrames);
                for (int i = 0; i < burst; i++)
                {
                    player.Think(world, frame + 1);
                    if (!Step()) return false;
                }
                while (!player.Done)
                    if (!Step()) return false;
                player.ReleaseAll(frame + 1);
                if (!Step() || !Settle()) return false;
            }
            return true;
        }

        private bool Settle()
        {
            for (int i = 0; i < SettleFrames; i++)
                if (!Step()) return false;
            s.report.Checks++;
            var faults = WorldCheck.Check(world);
            var now = new HashSet<(FaultKind, string)>();
            foreach (var f in faults)
            {
                now.Add(f.Key);
                // A fault that stays from one check to the next is one finding, not one per check.
                if (!lastCheck.Contains(f.Key)) Found(f with { Episode = number, Frame = frame });
            }
            lastCheck = now;
            return true;
        }

        private bool Step()
        {
            frame++;
            acts.Clear();
            player.Take(frame, acts);
            if (acts.Count > 0)
            {
                recorder.Write(frame, acts);
                input.Set(string.Join('\n', acts.Select(a => a.ToLine(frame))));
            }
            try
            {
                world.Step(s.options.FixedDt);
            }
            catch (Exception e)
            {
                pending.Add(new Fault(FaultKind.Exception, $"frame threw {e.GetType().Name}", Trace(e), number, frame)
                {
                    Fatal = true,
                    Line = $"unexpected fault: {e.GetType().Name}: {e.Message}",
                });
                Flush();
                return false;
            }
            drift.AfterStep(world, frame, acts, pending);
            Flush();
            return true;
        }

        private void OnLog(LogLine line)
        {
            if (line.Level == LogLevel.Warning && s.report.Warnings++ == 0)
                s.report.FirstWarning = string.Create(CultureInfo.InvariantCulture, $"episode {number} frame {world.Time.FrameCount}: {line.Message}");
            if (line.Level != LogLevel.Error) return;
            string text = line.Context is null ? line.Message : $"{line.Message} ({line.Context})";
            pending.Add(new Fault(unloading ? FaultKind.Unload : FaultKind.ErrorLog, text, "", number, world.Time.FrameCount)
            {
                Line = "[error] " + text,
            });
        }

        // The world logs the exception's line first: that line becomes the exception's fault.
        private void OnException(Exception e, Component c, string step)
        {
            string? line = null;
            if (pending.Count > 0 && pending[^1].Kind is FaultKind.ErrorLog or FaultKind.Unload)
            {
                line = pending[^1].Line;
                pending.RemoveAt(pending.Count - 1);
            }
            string where = c.IsDestroyed ? "" : " on " + SafePath(c);
            pending.Add(new Fault(unloading ? FaultKind.Unload : FaultKind.Exception,
                $"{c.GetType().Name}.{step} threw {e.GetType().Name}{where}", e.Message + Trace(e), number, world.Time.FrameCount) { Line = line });
        }

        private void Flush()
        {
            if (pending.Count == 0) return;
            var faults = pending.ToArray();
            pending.Clear();
            foreach (var raw in faults)
            {
                // Faults of the watch come without a time: they are of this frame.
                var f = raw.Episode == 0 ? raw with { Episode = number, Frame = frame } : raw;
                // A line the game logs every frame is one finding; each drift is one of its own (the watch tells each hold once).
                if (f.Kind is FaultKind.ErrorLog or FaultKind.Exception or FaultKind.Unload && !s.seen.Add(f.Key))
                {
                    s.report.Repeats[f.Key] = s.report.Repeats.GetValueOrDefault(f.Key) + 1;
                    continue;
                }
                Found(f);
            }
        }

        private void Found(Fault f)
        {
            s.report.Found.Add(f);
            if (f.Kind is FaultKind.Unload or FaultKind.HeapGrowth || !s.replayed.Add(f.Kind)) return;
            Save(f, $"{s.scene}-{Fault.Slug(f.Kind)}-seed{s.seed.ToString(CultureInfo.InvariantCulture)}.txt",
                $"found: {Fault.Slug(f.Kind)}: {f}", Math.Max(1, f.Frame), f.Frame == 0 || f.Fatal);
        }

        private void Keep() =>
            Save(null, string.Create(CultureInfo.InvariantCulture, $"{s.scene}-episode{number}-seed{s.seed}.txt"),
                "kept: the whole episode", frame, noWorld: false);

        private void Save(Fault? f, string name, string what, int frames, bool noWorld)
        {
            var file = Path.Combine(s.outDir, name);
            var header = new List<string>
            {
                string.Create(CultureInfo.InvariantCulture, $"Monkey replay: scene {s.scene}, seed {s.seed}, fixed dt {s.dt}, {frames} frames (episode {number} of the run)"),
                what,
                "run: " + ReplayCommand(s.scene, s.seed, s.dt, frames, file),
            };
            try
            {
                recorder.SaveReplay(file, header);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                s.report.Problems.Add($"the replay {file} could not be written: {e.Message}");
                return;
            }
            var replay = new Replay(file, f, frames, noWorld ? null : Fingerprint.Of(world));
            replays.Add(replay);
            s.report.Replays.Add(replay);
        }

        private static string SafePath(Component c)
        {
            try { return c.Node.Path; }
            catch (InvalidOperationException) { return "(no node)"; }
        }

        // The top of the stack, where it went wrong.
        private static string Trace(Exception e)
        {
            var frames = (e.StackTrace ?? "").Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
            return frames.Length == 0 ? "" : "\n      " + string.Join("\n      ", frames.Take(3));
        }

        private static void TryDelete(string dir)
        {
            try { Directory.Delete(dir, recursive: true); }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        }
    }
}
