namespace Platform.Engine;

/// <summary>Seeded random numbers of one world, so a run can be replayed.</summary>
public sealed class WorldRandom
{
    private Random random;

    /// <summary>Creates a source with the given seed.</summary>
    public WorldRandom(int seed) => random = new Random(seed);

    /// <summary>Starts the sequence again from a seed.</summary>
    public void Reseed(int seed) => random = new Random(seed);

    /// <summary>A float in [0, 1).</summary>
    public float Value => (float)random.NextDouble();

    /// <summary>A float in [min, max).</summary>
    public float Range(float min, float max) => min + (max - min) * Value;

    /// <summary>An int in [min, max); min when the range is empty.</summary>
    public int Range(int min, int max) => max <= min ? min : random.Next(min, max);
}
