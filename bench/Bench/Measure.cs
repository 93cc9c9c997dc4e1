using System.Diagnostics;

namespace Bench;

/// <summary>Timing and allocation helpers shared by the benchmarks.</summary>
public static class Measure
{
    /// <summary>The median of the values (sorted in place).</summary>
    public static double Median(double[] values)
    {
        Array.Sort(values);
        int n = values.Length;
        return n % 2 == 1 ? values[n / 2] : (values[n / 2 - 1] + values[n / 2]) / 2;
    }

    // Neighbours come and go for a second or two at a time: rounds are repeated for this long.
    private static readonly TimeSpan MeasureTime = TimeSpan.FromSeconds(2);
    private const int MinRounds = 3;

    /// <summary>
    /// Runs <paramref name="step"/> for warm-up (at least <paramref name="warmupCount"/> times and a second
    /// and a half, so the JIT has finished moving the hot code to its optimised tier), then in rounds of
    /// <paramref name="count"/> timed calls for about two seconds. The median call of each round is taken;
    /// see <see cref="Timing"/>. Bytes are those allocated on this thread by the timed calls.
    /// </summary>
    public static Timing Each(Action step, int count, int warmupCount = 300) =>
        EachAfter(static () => { }, step, static () => { }, count, warmupCount);

    /// <summary>
    /// Like <see cref="Each"/> for work that needs setting up and putting back around each call: only
    /// <paramref name="timed"/> is timed and its allocations counted; <paramref name="setup"/> runs before
    /// it and <paramref name="after"/> after it, every time, warm-up included.
    /// </summary>
    public static Timing EachAfter(Action setup, Action timed, Action after, int count, int warmupCount = 300)
    {
        var warm = Stopwatch.StartNew();
        for (int i = 0; i < warmupCount || warm.ElapsedMilliseconds < 1500; i++)
        {
            setup();
            timed();
            after();
        }
        var times = new double[count];
        GC.Collect();
        GC.WaitForPendingFinalizers();
        long bytes = 0, calls = 0;
        double quietest = double.PositiveInfinity, busiest = 0;
        int rounds = 0;
        var span = Stopwatch.StartNew();
        while (rounds < MinRounds || span.Elapsed < MeasureTime)
        {
            for (int i = 0; i < count; i++)
            {
                setup();
                long b0 = GC.GetAllocatedBytesForCurrentThread();
                long t0 = Stopwatch.GetTimestamp();
                timed();
                times[i] = Stopwatch.GetElapsedTime(t0).TotalMicroseconds;
                bytes += GC.GetAllocatedBytesForCurrentThread() - b0;
                after();
            }
            calls += count;
            double median = Median(times);
            quietest = Math.Min(quietest, median);
            busiest = Math.Max(busiest, median);
            rounds++;
        }
        return new Timing(quietest, busiest, (double)bytes / calls, rounds, span.Elapsed.TotalSeconds);
    }

    /// <summary>
    /// Like <see cref="Each"/> for calls too short to time one by one: batches of <paramref name="batch"/>
    /// calls are timed and the median batch is divided by its size.
    /// </summary>
    public static Timing Batched(Action<int> call, int batch, int batches) =>
        Each(() =>
        {
            for (int i = 0; i < batch; i++) call(i);
        }, batches, warmupCount: 20).PerCall(batch);

    /// <summary>
    /// Clears away whatever earlier rows left behind, so a world built next lies together as a freshly
    /// loaded scene's would, whichever rows ran before (left scattered, the 2 000-prop rooms ran half
    /// as fast again after other rows as on their own).
    /// </summary>
    public static void FreshHeap() => GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: true);

    /// <summary>Microseconds, to a sensible number of digits.</summary>
    public static string Micros(double us) => us < 10 ? $"{us:0.00} µs" : us < 1000 ? $"{us:0.0} µs" : $"{us / 1000:0.00} ms";

    /// <summary>Bytes, whole unless a fraction of a byte is what there is.</summary>
    public static string Bytes(double b) => b == 0 ? "0 B" : b < 10 ? $"{b:0.00} B" : $"{b:0} B";
}
