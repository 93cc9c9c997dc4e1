namespace SoundSynth;

public enum Wave
{
    Sine,
    /// <summary>Odd harmonics falling as 1/n²: soft and woody.</summary>
    Triangle,
    /// <summary>Odd harmonics falling as 1/n, capped low so it stays mellow.</summary>
    Square,
    /// <summary>All harmonics falling as 1/n, capped low.</summary>
    Saw,
}

public enum FilterKind { LowPass, BandPass, HighPass }

/// <summary>Amplitude over time. Perc: quick rise then an exponential fall to -60 dB after Decay seconds.
/// Hold: rise, stay, then a smooth release.</summary>
public readonly record struct Envelope(double Attack, double Hold, double Release, bool Exponential)
{
    public static Envelope Perc(double attack, double decay) => new(attack, 0, decay, true);
    public static Envelope Sustain(double attack, double hold, double release) => new(attack, hold, release, false);

    public double Length => Attack + Hold + Release;

    public double At(double t)
    {
        if (t < 0 || t >= Length)
            return 0;
        if (t < Attack)
            return Smooth(t / Attack);
        t -= Attack;
        if (t < Hold)
            return 1;
        t -= Hold;
        return Exponential
            ? Math.Exp(-6.9 * t / Release) * (1 - t / Release) // reaches true zero at the end
            : Smooth(1 - t / Release);
    }

    private static double Smooth(double x) => x * x * (3 - 2 * x);
}

/// <summary>One sounding part of a recipe, placed at <see cref="Start"/> seconds.</summary>
public abstract record Layer(double Start, Envelope Env, double Gain)
{
    /// <summary>Optional tremolo: rate in Hz and depth 0..1.</summary>
    public double TremoloHz { get; init; }
    public double TremoloDepth { get; init; }

    public abstract void Render(Span<double> output, int sampleRate);

    protected double Amplitude(double t)
    {
        double a = Env.At(t) * Gain;
        if (TremoloDepth > 0)
            a *= 1 - TremoloDepth * 0.5 * (1 - Math.Cos(2 * Math.PI * TremoloHz * t));
        return a;
    }
}

/// <summary>An oscillator gliding from From to To Hz over Glide seconds (exponentially, as the ear hears pitch).</summary>
public sealed record Tone(Wave Wave, double From, double To, double Glide, double Start, Envelope Env, double Gain)
    : Layer(Start, Env, Gain)
{
    public double VibratoHz { get; init; }
    public double VibratoSemitones { get; init; }

    public override void Render(Span<double> output, int sampleRate)
    {
        int first = (int)Math.Round(Start * sampleRate);
        int count = (int)Math.Ceiling(Env.Length * sampleRate);
        double phase = 0;
        for (int i = 0; i < count && first + i < output.Length; i++)
        {
            double t = (double)i / sampleRate;
            double f = Frequency(t);
            if (first + i >= 0)
                output[first + i] += Amplitude(t) * Oscillator.Sample(Wave, phase, f, sampleRate);
            phase += f / sampleRate;
            phase -= Math.Floor(phase);
        }
    }

    private double Frequency(double t)
    {
        double f = Glide <= 0 || t >= Glide ? To : From * Math.Pow(To / From, t / Glide);
        if (VibratoSemitones > 0)
            f *= Math.Pow(2, VibratoSemitones / 12 * Math.Sin(2 * Math.PI * VibratoHz * t));
        return f;
    }
}

/// <summary>Filtered white noise; the cutoff glides from From to To Hz over the envelope's length.</summary>
public sealed record Noise(FilterKind Filter, double From, double To, double Q, double Start, Envelope Env, double Gain, int Seed)
    : Layer(Start, Env, Gain)
{
    public override void Render(Span<double> output, int sampleRate)
    {
        int first = (int)Math.Round(Start * sampleRate);
        int count = (int)Math.Ceiling(Env.Length * sampleRate);
        var random = new Random(Seed);
        var filter = new StateVariableFilter();
        for (int i = 0; i < count && first + i < output.Length; i++)
        {
            double t = (double)i / sampleRate;
            double cutoff = From * Math.Pow(To / From, t / Env.Length);
            double white = random.NextDouble() * 2 - 1;
            double y = filter.Process(white, cutoff, Q, sampleRate, Filter);
            if (first + i >= 0)
                output[first + i] += Amplitude(t) * y;
        }
    }
}

public static class Oscillator
{
    // Harmonics stop well below Nyquist and at a low count: cartoon-soft, never buzzy, no aliasing.
    private const double TopHz = 7000;
    private const int MaxHarmonics = 9;

    public static double Sample(Wave wave, double phase, double frequency, int sampleRate)
    {
        double x = 2 * Math.PI * phase;
        switch (wave)
        {
            case Wave.Sine:
                return Math.Sin(x);
            case Wave.Triangle:
            {
                double sum = 0;
                for (int n = 1, k = 0; n <= 2 * MaxHarmonics && n * frequency < TopHz; n += 2, k++)
                    sum += (k % 2 == 0 ? 1 : -1) * Math.Sin(n * x) / (n * n);
                return sum * 8 / (Math.PI * Math.PI);
            }
            case Wave.Square:
            {
                double sum = 0;
                for (int n = 1; n <= 2 * MaxHarmonics && n * frequency < TopHz; n += 2)
                    sum += Math.Sin(n * x) / n;
                return sum * 4 / Math.PI * 0.8;
            }
            case Wave.Saw:
            {
                double sum = 0;
                for (int n = 1; n <= MaxHarmonics && n * frequency < TopHz; n++)
                    sum += Math.Sin(n * x) / n;
                return sum * 2 / Math.PI * 0.8;
            }
            default:
                throw new ArgumentOutOfRangeException(nameof(wave));
        }
    }
}

/// <summary>Trapezoidal state-variable filter: stays stable while its cutoff moves every sample.</summary>
public sealed class StateVariableFilter
{
    private double ic1, ic2;

    public double Process(double input, double cutoff, double q, int sampleRate, FilterKind kind)
    {
        double g = Math.Tan(Math.PI * Math.Min(cutoff, sampleRate * 0.45) / sampleRate);
        double k = 1 / Math.Max(q, 0.05);
        double a1 = 1 / (1 + g * (g + k)), a2 = g * a1, a3 = g * a2;
        double v3 = input - ic2;
        double v1 = a1 * ic1 + a2 * v3;
        double v2 = ic2 + a2 * ic1 + a3 * v3;
        ic1 = 2 * v1 - ic1;
        ic2 = 2 * v2 - ic2;
        return kind switch
        {
            FilterKind.LowPass => v2,
            FilterKind.BandPass => v1 * k, // unity gain at the centre
            _ => input - k * v1 - v2,
        };
    }
}
