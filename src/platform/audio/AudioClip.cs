using Platform.Engine;

namespace Platform.Audio;

/// <summary>A loaded sound: its samples and length.</summary>
public sealed class AudioClip : IAsset
{
    /// <summary>Creates a clip from interleaved samples in [-1, 1], kept as 16-bit PCM (what the device plays).</summary>
    public AudioClip(string name, float[] samples, int sampleRate, int channels)
        : this(name, ToPcm16(samples), sampleRate, channels)
    {
    }

    /// <summary>Creates a clip from interleaved 16-bit samples, kept as they are.</summary>
    public AudioClip(string name, short[] pcm, int sampleRate, int channels)
    {
        Name = name;
        Pcm = pcm;
        SampleRate = sampleRate <= 0 ? 44100 : sampleRate;
        Channels = channels <= 0 ? 1 : channels;
    }

    /// <summary>A silent clip of the given length (the stand-in for a sound that could not be loaded).</summary>
    public static AudioClip Silent(string name, float seconds = 0.1f) => new(name, new short[(int)(44100 * seconds)], 44100, 1) { IsPlaceholder = true };

    /// <inheritdoc/>
    public string Name { get; }

    /// <summary>
    /// Interleaved 16-bit samples. A clip keeps these rather than floats: half the memory, and the same
    /// samples the sound device was given before.
    /// </summary>
    public short[] Pcm { get; }

    /// <summary>The samples in [-1, 1], a new array each time.</summary>
    public float[] Samples
    {
        get
        {
            var samples = new float[Pcm.Length];
            for (int i = 0; i < samples.Length; i++) samples[i] = Pcm[i] / 32767f;
            return samples;
        }
    }

    /// <summary>Samples per second per channel.</summary>
    public int SampleRate { get; }

    /// <summary>Channels.</summary>
    public int Channels { get; }

    /// <summary>Length in seconds.</summary>
    public float Length => Pcm.Length / (float)(SampleRate * Channels);

    /// <summary>True for the stand-in of a missing sound.</summary>
    public bool IsPlaceholder { get; init; }

    /// <summary>Whatever the sound backend keeps for it.</summary>
    public object? BackendHandle { get; set; }

    private static short[] ToPcm16(float[] samples)
    {
        var pcm = new short[samples.Length];
        for (int i = 0; i < samples.Length; i++)
            pcm[i] = (short)Math.Clamp(MathF.Round(samples[i] * 32767f), -32768, 32767);
        return pcm;
    }
}
