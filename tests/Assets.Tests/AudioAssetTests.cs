/*
 * Checks the WAV files in the assets folder: format, length and peak level for each listed sound,
 * and a loop point without a click for the two music tracks. Repo gives the folder and WavFile the
 * samples. The loop test measures the seam against the track's own 99th percentiles, so a loud and
 * a quiet track are each judged by their own waveform.
 */
using Platform.Assets;

namespace Assets.Tests;

public class AudioAssetTests
{
    // Every sound the game asks for by name, and how long it may be.
    public static TheoryData<string, double, double> Sounds => new()
    {
        { "ground_hit", 0.1, 1.5 },
        { "drop", 0.1, 1.5 },
        { "character_pick", 0.1, 1.5 },
        { "eating", 0.1, 3.2 },
        { "drinking", 0.1, 1.5 },
        { "escalator", 0.1, 3.2 },
        { "security_check", 0.1, 1.5 },
        { "ceramic_impact", 0.1, 1.5 },
        { "coffee machine", 0.1, 3.2 },
        { "trash", 0.1, 1.5 },
        { "trolley", 0.1, 1.5 },
        { "phone pick", 0.1, 1.5 },
        { "phone hang", 0.1, 1.5 },
        { "plane", 0.1, 3.2 },
        { "click", 0.1, 1.5 },
        { "music_home", 8, 20 },
        { "music_game", 8, 20 },
    };

    [Theory]
    [MemberData(nameof(Sounds))]
    public void Sound_is_there_in_the_game_format_and_not_clipped(string name, double minSeconds, double maxSeconds)
    {
        string path = Path.Combine(Repo.Audio, name + ".wav");
        Assert.True(File.Exists(path), $"missing assets/audio/{name}.wav");
        var wav = WavFile.Load(path);

        Assert.Equal(44100, wav.SampleRate);
        Assert.Equal(16, wav.BitsPerSample);
        Assert.Equal(1, wav.Channels);
        Assert.InRange(wav.LengthSeconds, minSeconds, maxSeconds);

        // Full scale is 1, or 0 dB: the limits of -0.3 and -20 dB are peaks of about 0.966 and
        // 0.1. An all-zero file gives minus infinity and fails the second one.
        float peak = wav.Samples.Max(Math.Abs);
        double peakDb = 20 * Math.Log10(peak);
        Assert.True(peakDb < -0.3, $"{name} peaks at {peakDb:F2} dBFS: clipped or too hot");
        Assert.True(peakDb > -20, $"{name} peaks at {peakDb:F2} dBFS: close to silent");
    }

    [Theory]
    [InlineData("music_home")]
    [InlineData("music_game")]
    public void Music_loop_end_runs_into_its_start_without_a_jump(string name)
    {
        var samples = WavFile.Load(Path.Combine(Repo.Audio, name + ".wav")).Samples;
        int n = samples.Length;

        // A step needs two samples and a bend three, hence the lengths n - 1 and n - 2. Samples 0,
        // 1, 3 give steps 1 and 2 and one bend, |3 - 2 + 0| = 1.
        var steps = new float[n - 1];
        var bends = new float[n - 2];
        for (int i = 1; i < n; i++)
        {
            steps[i - 1] = Math.Abs(samples[i] - samples[i - 1]);
            if (i > 1)
                bends[i - 2] = Math.Abs(samples[i] - 2 * samples[i - 1] + samples[i - 2]);
        }
        float usualStep = Percentile99(steps), usualBend = Percentile99(bends);

        // Looping plays samples[0] right after samples[n-1]: that step and both slope changes around it
        // must be ordinary ones, not a click.
        float seamStep = Math.Abs(samples[0] - samples[n - 1]);
        float seamBend = Math.Max(Math.Abs(samples[0] - 2 * samples[n - 1] + samples[n - 2]),
                                  Math.Abs(samples[1] - 2 * samples[0] + samples[n - 1]));
        Assert.True(seamStep <= usualStep, $"{name}: the seam jumps by {seamStep}; 99% of the steps inside are below {usualStep}");
        Assert.True(seamBend <= usualBend, $"{name}: the slope breaks at the seam by {seamBend}; 99% inside are below {usualBend}");
    }

    /// <summary>
    /// Sorts the caller's array in place, so the order in time is lost. The index is cut down to a
    /// whole number (150 values give 148) and stays inside any array that is not empty.
    /// </summary>
    private static float Percentile99(float[] values)
    {
        Array.Sort(values);
        return values[(int)(values.Length * 0.99)];
    }
}
