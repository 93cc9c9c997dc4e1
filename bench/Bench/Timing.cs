namespace Bench;

/// <summary>
/// What a timed measure found: the median call of its quietest round, that of its busiest, and the bytes
/// a call allocated over all rounds. The machine is shared, and a busy neighbour only ever adds time, so
/// the quietest round is the figure for the code itself; the busiest one shows how far the rest strayed.
/// </summary>
public readonly record struct Timing(double Micros, double BusiestMicros, double BytesPerCall, int Rounds, double Seconds)
{
    public void Deconstruct(out double micros, out double bytesPerCall)
    {
        micros = Micros;
        bytesPerCall = BytesPerCall;
    }

    /// <summary>The same figures for one call of a batch of <paramref name="batch"/>.</summary>
    public Timing PerCall(int batch) => this with { Micros = Micros / batch, BusiestMicros = BusiestMicros / batch, BytesPerCall = BytesPerCall / batch };

    /// <summary>A few words for a row's note.</summary>
    public string Spread => $"quietest of {Rounds} rounds over {Seconds:0.#} s, busiest {Measure.Micros(BusiestMicros)}";
}
