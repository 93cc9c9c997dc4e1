using Platform.Audio;
using Platform.Engine;

namespace Platform.Tests.Audio;

/// <summary>The music and sound-effect switches: what plays goes silent and comes back, and it keeps its time.</summary>
public sealed class AudioSwitchTests
{
    private sealed class Output : IAudioOutput
    {
        public readonly Dictionary<int, float> Volume = [];
        public void Play(int voice, AudioClip clip, float volume, bool loop) => Volume[voice] = volume;
        public void Stop(int voice) => Volume.Remove(voice);
        public void SetVolume(int voice, float volume) => Volume[voice] = volume;
    }

    private static AudioSource Source(World world, string name, bool music, bool loop)
    {
        var s = world.CreateNode(name).AddComponent<AudioSource>();
        s.clip = new AudioClip(name, new float[44100], 44100, 1);
        (s.music, s.loop, s.volume) = (music, loop, 0.5f);
        return s;
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_switch_silences_only_its_own_sounds_playing_or_started_later_and_gives_them_back(bool music)
    {
        var world = new World(1);
        var output = new Output();
        world.Audio.Output = output;
        var tune = Source(world, "tune", music: true, loop: true);
        var beep = Source(world, "beep", music: false, loop: true);
        tune.Play();
        beep.Play();
        if (music) world.Audio.MusicMuted = true;
        else world.Audio.EffectsMuted = true;
        var (silenced, other) = music ? (tune, beep) : (beep, tune);
        var click = Source(world, "click", music: false, loop: false);
        click.Play();
        Assert.Equal(0.5f, Heard(output, other), 3);
        Assert.Equal(0f, Heard(output, silenced), 3);
        Assert.Equal(music ? 0.5f : 0f, output.Volume.Values.Last(), 3); // the click is an effect
        Assert.True(silenced.IsPlaying); // it plays on, silently, and keeps its place in the tune

        if (music) world.Audio.MusicMuted = false;
        else world.Audio.EffectsMuted = false;
        Assert.Equal(0.5f, Heard(output, silenced), 3);
        Assert.Equal(0.5f, Heard(output, other), 3);
    }

    // Voices are handed out in the order sources first play: tune 1, beep 2.
    private static float Heard(Output o, AudioSource s) => o.Volume[s.Node.Name == "tune" ? 1 : 2];
}
