using SoundSynth;

// Writes every game sound into assets/audio from the recipes in Effects.cs and Music.cs, then prints
// what it measured, since nobody can listen on a build machine.
const int SampleRate = 44100;
const double TargetPeakDb = -3.0;
// Sustained tones carry more energy at the same peak; capping the average keeps them from shouting
// over the short knocks and clinks.
const double MaxRmsDb = -14.0;

string? outDir = null;
for (int i = 0; i < args.Length; i++)
{
    if (args[i] == "--out" && i + 1 < args.Length)
        outDir = args[++i];
    else if (args[i] is "--help" or "-h")
    {
        Console.WriteLine("usage: dotnet run --project tools/SoundSynth [-- --out DIR]   (default DIR: <repo>/assets/audio)");
        return 0;
    }
    else
    {
        Console.Error.WriteLine($"unknown argument \"{args[i]}\" (try --help)");
        return 2;
    }
}

outDir ??= FindAudioFolder();
if (outDir == null)
{
    Console.Error.WriteLine("cannot find the repository's assets folder above " + AppContext.BaseDirectory + "; pass --out DIR");
    return 1;
}
Directory.CreateDirectory(outDir);

Console.WriteLine($"writing to {Path.GetFullPath(outDir)}");
Console.WriteLine($"{"sound",-18} {"length s",9} {"peak dBFS",10} {"RMS dBFS",9}  check");

int failures = 0;
foreach (var effect in Effects.All)
{
    var samples = new double[(int)Math.Round(effect.Seconds * SampleRate)];
    foreach (var layer in effect.Layers)
        layer.Render(samples, SampleRate);
    Signal.RemoveDc(samples);
    Signal.Soften(samples, 8000, SampleRate);
    // Measured before the safety fade, so a recipe that is cut off by its length is caught.
    double tailDb = Measure.TailBeforeFadeDb(samples, SampleRate);
    Signal.FadeEdges(samples, SampleRate);
    failures += Emit(effect.Name, samples, loop: false, tailDb);
}

foreach (var song in Songs.All)
{
    var samples = Sequencer.Render(song, SampleRate);
    Signal.SoftenLoop(samples, 10000, SampleRate);
    failures += Emit(song.Name, samples, loop: true, double.NaN);
}

if (failures > 0)
{
    Console.Error.WriteLine($"{failures} sound(s) failed their checks");
    return 1;
}
return 0;

int Emit(string name, double[] samples, bool loop, double tailDb)
{
    if (!Signal.Normalise(samples, TargetPeakDb, MaxRmsDb))
    {
        Console.Error.WriteLine($"{name}: the recipe renders silence");
        return 1;
    }
    short[] pcm = Signal.Quantise(samples);
    string path = Path.Combine(outDir, name + ".wav");
    WavWriter.Write(path, pcm, SampleRate);

    var m = Measure.Of(pcm, SampleRate);
    string check;
    bool ok = m.PeakDb < -0.1;
    if (loop)
    {
        var seam = Measure.Seam(pcm);
        // The step across the seam must look like any other step, in size and in slope.
        bool seamless = seam.Jump <= seam.MaxStep && seam.Bend <= seam.MaxBend;
        ok &= seamless;
        check = $"seam |last-first| {seam.Jump} (steps inside: median {seam.MedianStep}, max {seam.MaxStep}); " +
                $"slope change {seam.Bend} (max inside {seam.MaxBend}) {(seamless ? "seamless" : "NOT SEAMLESS")}";
    }
    else
    {
        ok &= tailDb < -40;
        check = $"tail before the 5 ms fade at {tailDb:F1} dB re peak";
    }
    Console.WriteLine($"{name,-18} {m.Seconds,9:F3} {m.PeakDb,10:F2} {m.RmsDb,9:F2}  {check}{(ok ? "" : "  FAILED")}");
    return ok ? 0 : 1;
}

static string? FindAudioFolder()
{
    for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
    {
        if (Directory.Exists(Path.Combine(dir.FullName, "assets")) && Directory.Exists(Path.Combine(dir.FullName, "tools")))
            return Path.Combine(dir.FullName, "assets", "audio");
    }
    return null;
}
