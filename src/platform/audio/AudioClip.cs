using Platform.Engine;

namespace Platform.Audio;

/// <summary>A loaded sound: its samples and length.</summary>
public sealed class AudioClip : IAsset
{
    /// <summary>Creates a clip from interleaved samples in [-1, 1].</summary>
    public AudioClip(string name, float[] samples, int sampleRate, int channels)
    {
        Name = name;
        Samples = samples;
        SampleRate = sampleRate <= 0 ? 44100 : sampleRate;
        Channels = channels <= 0 ? 1 : channels;
    }

    /// <summary>A silent clip of the given length (the stand-in for a sound that could not be loaded).</summary>
    public static AudioClip Silent(string name, float seconds = 0.1f) => new(name, new float[(int)(44100 * seconds)], 44100, 1) { IsPlaceholder = true };

    /// <inheritdoc/>
    public string Name { get; }

    /// <summary>Interleaved samples.</summary>
    public float[] Samples { get; }

    /// <summary>Samples per second per channel.</summary>
    public int SampleRate { get; }

    /// <summary>Channels.</summary>
    public int Channels { get; }

    /// <summary>Length in seconds.</summary>
    public float Length => Samples.Length / (float)(SampleRate * Channels);

    /// <summary>True for the stand-in of a missing sound.</summary>
    public bool IsPlaceholder { get; init; }

    /// <summary>Whatever the sound backend keeps for it.</summary>
    public object? BackendHandle { get; set; }
}
