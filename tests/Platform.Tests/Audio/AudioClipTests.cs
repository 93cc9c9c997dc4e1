using Platform.Audio;

namespace Platform.Tests.Audio;

/// <summary>A clip keeps its samples as 16-bit PCM: what the device plays, at half the memory of floats.</summary>
public sealed class AudioClipTests
{
    [Fact]
    public void Float_samples_are_kept_as_16_bit_rounded_and_clamped_and_read_back_within_a_step()
    {
        var clip = new AudioClip("a", [0f, 0.5f, -0.5f, 1f, -1f, 2f, -2f], 22050, 1);

        Assert.Equal([0, 16384, -16384, 32767, -32767, 32767, -32768], clip.Pcm);
        float[] back = clip.Samples;
        float[] expected = [0f, 0.5f, -0.5f, 1f, -1f, 1f, -1f];
        for (int i = 0; i < expected.Length; i++) Assert.Equal(expected[i], back[i], 1f / 32767f + 1e-6f);
    }

    [Fact]
    public void The_length_counts_frames_of_all_channels()
    {
        var clip = new AudioClip("stereo", new short[44100 * 2], 44100, 2);

        Assert.Equal(1f, clip.Length, 1e-6f);
        Assert.Equal(0.25f, AudioClip.Silent("s", 0.25f).Length, 1e-4f);
    }
}
