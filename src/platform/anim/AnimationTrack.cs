using Platform.Render;

namespace Platform.Anim;

/// <summary>
/// One property of one node over a clip's time: keys at rising times, eased linearly from one to the
/// next (sprites are held until the next key). Before the first key the first value holds, after the
/// last the last.
/// </summary>
public sealed class AnimationTrack
{
    internal readonly float[] times;
    internal readonly float[] values; // Stride floats a key
    internal readonly Sprite?[] sprites;
    internal readonly string?[]? relativeSprites; // "./name" keys, found under the animator's sprite folder

    internal AnimationTrack(string path, AnimatedProperty property, float[] times, float[] values, bool writesZ,
        Sprite?[]? sprites = null, string?[]? relativeSprites = null)
    {
        Path = path;
        Property = property;
        this.times = times;
        this.values = values;
        WritesZ = writesZ;
        this.sprites = sprites ?? [];
        this.relativeSprites = relativeSprites;
        Stride = StrideOf(property);
    }

    /// <summary>The node it animates: a path of names below the animated node, "" for the node itself.</summary>
    public string Path { get; }

    /// <summary>What it changes.</summary>
    public AnimatedProperty Property { get; }

    /// <summary>The number of keys.</summary>
    public int KeyCount => times.Length;

    /// <summary>Whether position or scale keys set z as well as x and y.</summary>
    public bool WritesZ { get; }

    /// <summary>Floats a key holds.</summary>
    internal int Stride { get; }

    /// <summary>The time of a key, in seconds from the clip's start.</summary>
    public float KeyTime(int index) => times[index];

    internal static int StrideOf(AnimatedProperty p) => p switch
    {
        AnimatedProperty.Position or AnimatedProperty.Scale => 3,
        AnimatedProperty.Rotation => 1,
        AnimatedProperty.Color => 4,
        _ => 0,
    };

    /// <summary>
    /// The key at or before <paramref name="t"/> (0 when t is before every key). <paramref name="cursor"/>
    /// remembers the last answer: time mostly moves forward a little, so the search starts there.
    /// </summary>
    internal int KeyAt(float t, ref int cursor)
    {
        int i = cursor;
        if (i >= times.Length || times[i] > t) i = 0;
        while (i + 1 < times.Length && times[i + 1] <= t) i++;
        cursor = i;
        return i;
    }

    /// <summary>How far <paramref name="t"/> is from key <paramref name="i"/> to the next, 0..1.</summary>
    internal float Blend(int i, float t)
    {
        if (i + 1 >= times.Length || t <= times[i]) return 0f;
        return (t - times[i]) / (times[i + 1] - times[i]);
    }

    /// <summary>Value <paramref name="c"/> of the track at key <paramref name="i"/> blended toward the next by <paramref name="f"/>.</summary>
    internal float Value(int i, float f, int c)
    {
        float a = values[i * Stride + c];
        if (f <= 0f) return a;
        float b = values[(i + 1) * Stride + c];
        return a + (b - a) * f;
    }
}
