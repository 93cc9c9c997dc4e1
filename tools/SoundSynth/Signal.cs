namespace SoundSynth;

public static class Signal
{
    public static void RemoveDc(double[] samples)
    {
        // A gentle high-pass at about 20 Hz; sound effects start and end in silence, so its state is harmless.
        double prevIn = 0, prevOut = 0;
        const double r = 0.997;
        for (int i = 0; i < samples.Length; i++)
        {
            double y = samples[i] - prevIn + r * prevOut;
            prevIn = samples[i];
            prevOut = y;
            samples[i] = y;
        }
    }

    /// <summary>Rolls off everything above <paramref name="cutoff"/> Hz at 24 dB per octave: no hiss, no sizzle.</summary>
    public static void Soften(double[] samples, double cutoff, int sampleRate)
    {
        var first = new StateVariableFilter();
        var second = new StateVariableFilter();
        for (int i = 0; i < samples.Length; i++)
        {
            double y = first.Process(samples[i], cutoff, 0.707, sampleRate, FilterKind.LowPass);
            samples[i] = second.Process(y, cutoff, 0.707, sampleRate, FilterKind.LowPass);
        }
    }

    /// <summary>
    /// <see cref="Soften"/> for a loop: a first lap only warms the filters up on the loop's own end, so the
    /// result is what the filter gives while the loop repeats, and the seam stays continuous.
    /// </summary>
    public static void SoftenLoop(double[] samples, double cutoff, int sampleRate)
    {
        var first = new StateVariableFilter();
        var second = new StateVariableFilter();
        var input = (double[])samples.Clone();
        for (int lap = 0; lap < 2; lap++)
        {
            for (int i = 0; i < input.Length; i++)
            {
                double y = first.Process(input[i], cutoff, 0.707, sampleRate, FilterKind.LowPass);
                samples[i] = second.Process(y, cutoff, 0.707, sampleRate, FilterKind.LowPass);
            }
        }
    }

    /// <summary>1 ms in and 5 ms out, so a recipe whose tail is cut by its length never clicks.</summary>
    public static void FadeEdges(double[] samples, int sampleRate)
    {
        int fadeIn = Math.Min(sampleRate / 1000, samples.Length);
        int fadeOut = Math.Min(sampleRate / 200, samples.Length);
        for (int i = 0; i < fadeIn; i++)
            samples[i] *= (double)i / fadeIn;
        for (int i = 0; i < fadeOut; i++)
            samples[samples.Length - 1 - i] *= (double)i / fadeOut;
    }

    /// <summary>Scales to the peak level, or lower where that would put the RMS above <paramref name="maxRmsDb"/>.</summary>
    public static bool Normalise(double[] samples, double peakDb, double maxRmsDb)
    {
        double peak = 0, sum = 0;
        foreach (double s in samples)
        {
            peak = Math.Max(peak, Math.Abs(s));
            sum += s * s;
        }
        if (peak < 1e-9)
            return false;
        double rms = Math.Sqrt(sum / samples.Length);
        double gain = Math.Min(Math.Pow(10, peakDb / 20) / peak, Math.Pow(10, maxRmsDb / 20) / rms);
        for (int i = 0; i < samples.Length; i++)
            samples[i] *= gain;
        return true;
    }

    public static short[] Quantise(double[] samples)
    {
        var pcm = new short[samples.Length];
        for (int i = 0; i < samples.Length; i++)
            pcm[i] = (short)Math.Clamp(Math.Round(samples[i] * 32767), -32768, 32767);
        return pcm;
    }
}

public static class WavWriter
{
    /// <summary>44-byte header PCM 16-bit mono, written to a temporary file and renamed into place.</summary>
    public static void Write(string path, short[] pcm, int sampleRate)
    {
        string temp = path + ".tmp";
        using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write))
        using (var w = new BinaryWriter(stream))
        {
            int dataBytes = pcm.Length * 2;
            w.Write("RIFF"u8);
            w.Write(36 + dataBytes);
            w.Write("WAVE"u8);
            w.Write("fmt "u8);
            w.Write(16);
            w.Write((short)1);          // PCM
            w.Write((short)1);          // mono
            w.Write(sampleRate);
            w.Write(sampleRate * 2);    // bytes per second
            w.Write((short)2);          // block align
            w.Write((short)16);         // bits
            w.Write("data"u8);
            w.Write(dataBytes);
            foreach (short s in pcm)
                w.Write(s);
            w.Flush();
            stream.Flush(flushToDisk: true);
        }
        File.Move(temp, path, overwrite: true);
    }
}

public readonly record struct Measurement(double Seconds, double PeakDb, double RmsDb);

public readonly record struct SeamMeasurement(int Jump, int Bend, int MedianStep, int MaxStep, int MaxBend);

public static class Measure
{
    public static Measurement Of(short[] pcm, int sampleRate)
    {
        double peak = 0, sum = 0;
        foreach (short s in pcm)
        {
            peak = Math.Max(peak, Math.Abs(s / 32768.0));
            sum += s / 32768.0 * (s / 32768.0);
        }
        return new Measurement((double)pcm.Length / sampleRate, Db(peak), Db(Math.Sqrt(sum / pcm.Length)));
    }

    /// <summary>Peak of the 10 ms just before the final 5 ms, relative to the whole sound's peak.</summary>
    public static double TailBeforeFadeDb(double[] samples, int sampleRate)
    {
        int end = Math.Max(samples.Length - sampleRate / 200, 0);
        int start = Math.Max(end - sampleRate / 100, 0);
        double peak = 0, tail = 0;
        for (int i = 0; i < samples.Length; i++)
        {
            peak = Math.Max(peak, Math.Abs(samples[i]));
            if (i >= start && i < end)
                tail = Math.Max(tail, Math.Abs(samples[i]));
        }
        return peak <= 0 ? double.NegativeInfinity : Db(tail / peak);
    }

    /// <summary>Compares the step from the last sample to the first with the steps inside the loop.</summary>
    public static SeamMeasurement Seam(short[] pcm)
    {
        int n = pcm.Length;
        int Step(int i) => pcm[(i + 1) % n] - pcm[i];   // i = n-1 is the seam
        var steps = new int[n - 1];
        int maxStep = 0, maxBend = 0;
        for (int i = 0; i < n - 1; i++)
        {
            steps[i] = Math.Abs(Step(i));
            maxStep = Math.Max(maxStep, steps[i]);
            if (i > 0 && i < n - 2)
                maxBend = Math.Max(maxBend, Math.Abs(Step(i) - Step(i - 1)));
        }
        Array.Sort(steps);
        int jump = Math.Abs(Step(n - 1));
        int bend = Math.Max(Math.Abs(Step(n - 1) - Step(n - 2)), Math.Abs(Step(0) - Step(n - 1)));
        return new SeamMeasurement(jump, bend, steps[steps.Length / 2], maxStep, maxBend);
    }

    private static double Db(double amplitude) => amplitude <= 0 ? double.NegativeInfinity : 20 * Math.Log10(amplitude);
}
