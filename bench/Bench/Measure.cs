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

    /// <summary>
    /// Runs <paramref name="step"/> for warm-up (at least <paramref name="warmupCount"/> times and a second and a
    /// half, so the JIT has finished moving the hot code to its optimised tier), then <paramref name="count"/> timed times. Returns the median microseconds a
    /// call and the bytes allocated a call on this thread over the timed calls.
    /// </summary>
    public static (double MedianMicros, double BytesPerCall) Each(Action step, int count, int warmupCount = 300)
    {
        var warm = Stopwatch.StartNew();
        for (int i = 0; i < warmupCount || warm.ElapsedMilliseconds < 1500; i++) step();
        var times = new double[count];
        GC.Collect();
        GC.WaitForPendingFinalizers();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < count; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            step();
            times[i] = Stopwatch.GetElapsedTime(t0).TotalMicroseconds;
        }
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        return (Median(times), (double)bytes / count);
    }

    /// <summary>
    /// Like <see cref="Each"/> for work that needs setting up and putting back around each call: only
    /// <paramref name="timed"/> is timed and its allocations counted; <paramref name="setup"/> runs before
    /// it and <paramref name="after"/> after it, every time, warm-up included.
    /// </summary>
    public static (double MedianMicros, double BytesPerCall) EachAfter(Action setup, Action timed, Action after, int count, int warmupCount = 300)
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
        long bytes = 0;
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
        return (Median(times), (double)bytes / count);
    }

    /// <summary>
    /// Like <see cref="Each"/> for calls too short to time one by one: batches of <paramref name="batch"/>
    /// calls are timed and the median batch is divided by its size.
    /// </summary>
    public static (double MedianMicros, double BytesPerCall) Batched(Action<int> call, int batch, int batches)
    {
        var (micros, bytes) = Each(() =>
        {
            for (int i = 0; i < batch; i++) call(i);
        }, batches, warmupCount: 20);
        return (micros / batch, bytes / batch);
    }

    /// <summary>Microseconds, to a sensible number of digits.</summary>
    public static string Micros(double us) => us < 10 ? $"{us:0.00} µs" : us < 1000 ? $"{us:0.0} µs" : $"{us / 1000:0.00} ms";

    /// <summary>Bytes, whole unless a fraction of a byte is what there is.</summary>
    public static string Bytes(double b) => b == 0 ? "0 B" : b < 10 ? $"{b:0.00} B" : $"{b:0} B";
}
