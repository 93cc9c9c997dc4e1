/*
 * Checks what a world's audio does when its output is assigned only after sources were played. The
 * test plays and changes three sources first, then sets RecordingOutput on world.Audio, which
 * turns each call it gets into a line of text to compare.
 */
using Platform.Audio;
using Platform.Engine;

namespace Platform.Tests.Audio;

/// <summary>The window opens while the scene loads, so the sound output can arrive after a loop has started.</summary>
public class LateOutputTests
{
    private sealed class RecordingOutput : IAudioOutput
    {
        public readonly List<string> Calls = [];

        public void Play(int voice, AudioClip clip, float volume, bool loop) => Calls.Add($"play {clip.Name} {volume} {(loop ? "loop" : "once")}");

        public void Stop(int voice) => Calls.Add("stop");

        public void SetVolume(int voice, float volume) => Calls.Add($"volume {volume}");
    }

    private static AudioSource Source(World world, string name, bool loop)
    {
        var source = world.CreateNode(name).AddComponent<AudioSource>();
        source.clip = AudioClip.Silent(name, 1);
        source.loop = loop;
        return source;
    }

    [Fact]
    public void An_output_attached_later_plays_the_loops_sounding_then_at_their_volume_and_not_what_ended()
    {
        var world = new World();
        var music = Source(world, "music", loop: true);
        var stopped = Source(world, "stopped", loop: true);
        var once = Source(world, "once", loop: false);
        music.Play();
        music.volume = 0.25f;
        music.ApplyVolume();
        stopped.Play();
        stopped.Stop();
        once.Play();

        var output = new RecordingOutput();
        world.Audio.Output = output;
        // Of the three sources just music qualifies: stopped was ended by Stop, and once does not
        // loop. The volume reads 0.25 because the change was applied before the output arrived,
        // and it comes inside the play call, with no separate volume line.
        Assert.Equal(["play music 0.25 loop"], output.Calls);

        world.Audio.Output = output; // the same output again starts nothing twice
        Assert.Single(output.Calls);
    }
}
