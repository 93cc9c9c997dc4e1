using System.Runtime.InteropServices;
using Platform.Audio;
using Platform.Engine;
using Raylib_cs;

namespace Desktop.Window;

/// <summary>
/// Plays the world's voices on the Raylib audio device. Each clip becomes a Raylib sound once (16-bit PCM);
/// a one-shot plays through an alias of it so the same clip can overlap itself; a looping voice streams
/// the clip as music so it wraps without a gap. Call <see cref="Update"/> once a frame.
/// </summary>
public sealed class RaylibAudioOutput : IAudioOutput, IDisposable
{
    private readonly Dictionary<int, Voice> voices = [];
    private readonly List<ClipData> clips = [];
    private readonly List<int> finished = [];
    private readonly Log log;
    private bool disposed;

    private RaylibAudioOutput(Log log) => this.log = log;

    /// <summary>Opens the audio device; null (after one log line) when there is none, and the game runs silent.</summary>
    public static RaylibAudioOutput? Open(Log log)
    {
        using (QuietStderr.Begin()) Raylib.InitAudioDevice();
        if (!Raylib.IsAudioDeviceReady())
        {
            log.Warn("no audio device: the game runs silent");
            return null;
        }
        return new RaylibAudioOutput(log);
    }

    /// <summary>Voices sounding now.</summary>
    public int VoiceCount => voices.Count;

    /// <inheritdoc/>
    public void Play(int voice, AudioClip clip, float volume, bool loop)
    {
        if (disposed) return;
        Stop(voice);
        var data = DataOf(clip);
        if (data is null) return;
        if (loop)
        {
            var music = data.OpenMusic();
            if (music is not { } m) return;
            Raylib.SetMusicVolume(m, Math.Clamp(volume, 0, 1));
            Raylib.PlayMusicStream(m);
            voices[voice] = new Voice(null, m);
        }
        else
        {
            var alias = Raylib.LoadSoundAlias(data.Sound);
            Raylib.SetSoundVolume(alias, Math.Clamp(volume, 0, 1));
            Raylib.PlaySound(alias);
            voices[voice] = new Voice(alias, null);
        }
    }

    /// <inheritdoc/>
    public void Stop(int voice)
    {
        if (!voices.Remove(voice, out var v)) return;
        Close(v);
    }

    /// <inheritdoc/>
    public void SetVolume(int voice, float volume)
    {
        if (!voices.TryGetValue(voice, out var v)) return;
        float vol = Math.Clamp(volume, 0, 1);
        if (v.Sound is { } s) Raylib.SetSoundVolume(s, vol);
        if (v.Music is { } m) Raylib.SetMusicVolume(m, vol);
    }

    /// <summary>Feeds the music streams and frees one-shots that have ended.</summary>
    public void Update()
    {
        if (disposed) return;
        finished.Clear();
        foreach (var (id, v) in voices)
        {
            if (v.Music is { } m) Raylib.UpdateMusicStream(m);
            else if (v.Sound is { } s && !Raylib.IsSoundPlaying(s)) finished.Add(id);
        }
        foreach (var id in finished) Stop(id);
    }

    private ClipData? DataOf(AudioClip clip)
    {
        if (clip.BackendHandle is ClipData d) return d;
        if (clip.Pcm.Length < clip.Channels)
            return null; // nothing to hear
        try
        {
            d = ClipData.Create(clip);
        }
        catch (Exception e) when (e is InvalidOperationException or OutOfMemoryException)
        {
            log.Warn($"cannot play sound \"{clip.Name}\": {e.Message}");
            return null;
        }
        clip.BackendHandle = d;
        clips.Add(d);
        return d;
    }

    private static void Close(Voice v)
    {
        if (v.Sound is { } s)
        {
            Raylib.StopSound(s);
            Raylib.UnloadSoundAlias(s);
        }
        if (v.Music is { } m)
        {
            Raylib.StopMusicStream(m);
            Raylib.UnloadMusicStream(m);
        }
    }

    /// <summary>Stops everything, frees the sounds and closes the device.</summary>
    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        foreach (var v in voices.Values) Close(v);
        voices.Clear();
        foreach (var c in clips) c.Dispose();
        clips.Clear();
        Raylib.CloseAudioDevice();
    }

    private readonly record struct Voice(Sound? Sound, Music? Music);

    /// <summary>A clip's sound and, for looping, a WAV image of it in native memory that music streams read from.</summary>
    private sealed unsafe class ClipData : IDisposable
    {
        private readonly AudioClip clip;
        private byte* wav;
        private int wavLength;

        private ClipData(AudioClip clip, Sound sound)
        {
            this.clip = clip;
            Sound = sound;
        }

        public Sound Sound { get; }

        public static ClipData Create(AudioClip clip)
        {
            var pcm = clip.Pcm;
            fixed (short* p = pcm)
            {
                var wave = new Wave
                {
                    SampleCount = (uint)(pcm.Length / clip.Channels), // frames, despite the name
                    SampleRate = (uint)clip.SampleRate,
                    SampleSize = 16,
                    Channels = (uint)clip.Channels,
                    Data = p,
                };
                var sound = Raylib.LoadSoundFromWave(wave); // copies the samples
                if (sound.FrameCount == 0) throw new InvalidOperationException("the audio device refused it");
                return new ClipData(clip, sound);
            }
        }

        public Music? OpenMusic()
        {
            if (wav is null)
            {
                var bytes = WavBytes(clip.Pcm, clip.SampleRate, clip.Channels);
                wav = (byte*)NativeMemory.Alloc((nuint)bytes.Length);
                bytes.CopyTo(new Span<byte>(wav, bytes.Length));
                wavLength = bytes.Length;
            }
            // The stream decodes from this memory while it plays, so it lives as long as the clip data.
            sbyte* type = stackalloc sbyte[] { (sbyte)'.', (sbyte)'w', (sbyte)'a', (sbyte)'v', 0 };
            var music = Raylib.LoadMusicStreamFromMemory(type, wav, wavLength);
            if (music.FrameCount == 0) return null;
            music.Looping = true;
            return music;
        }

        private static byte[] WavBytes(short[] pcm, int rate, int channels)
        {
            int dataBytes = pcm.Length * 2;
            var bytes = new byte[44 + dataBytes];
            using var w = new BinaryWriter(new MemoryStream(bytes));
            w.Write("RIFF"u8);
            w.Write(36 + dataBytes);
            w.Write("WAVEfmt "u8);
            w.Write(16);
            w.Write((short)1);
            w.Write((short)channels);
            w.Write(rate);
            w.Write(rate * channels * 2);
            w.Write((short)(channels * 2));
            w.Write((short)16);
            w.Write("data"u8);
            w.Write(dataBytes);
            foreach (var s in pcm) w.Write(s);
            return bytes;
        }

        public void Dispose()
        {
            Raylib.UnloadSound(Sound);
            if (wav is not null) NativeMemory.Free(wav);
            wav = null;
            clip.BackendHandle = null;
        }
    }
}
