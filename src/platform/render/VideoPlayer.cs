using Platform.Engine;

namespace Platform.Render;

/// <summary>
/// The video player: given a clip's bytes it reads them, reports <see cref="prepareCompleted"/> or
/// <see cref="errorReceived"/> (both on the frame loop, never inside <see cref="Prepare"/>), and once playing
/// draws the frame for the world clock into <see cref="targetTexture"/>. The desktop has no video codecs of
/// ours, so the clips it plays are animated WebP and GIF, decoded frame by frame by the picture decoder; any
/// other format is an error, as a broken clip would be. Whoever asks for a clip fetches it: the player reads
/// no file and no network.
/// </summary>
public sealed class VideoPlayer : Component
{
    /// <summary>The most bytes a clip may hold.</summary>
    public const long MaxClipBytes = 16 << 20;

    /// <summary>The most frames a clip is decoded into.</summary>
    public const int MaxFrames = 600;

    private AnimatedPicture? clip;
    private int attempt;
    private double playedFor;

    /// <summary>Where the clip came from (its address), as messages name it.</summary>
    public string url = "";

    /// <summary>Where the frames go.</summary>
    public RenderTexture? targetTexture;

    /// <summary>Whether the clip starts again at its end.</summary>
    public bool isLooping = true;

    /// <summary>A handler of <see cref="errorReceived"/>.</summary>
    public delegate void ErrorEventHandler(VideoPlayer source, string message);

    /// <summary>A handler of <see cref="prepareCompleted"/>.</summary>
    public delegate void EventHandler(VideoPlayer source);

    /// <summary>Raised when a clip cannot be read.</summary>
    public event ErrorEventHandler? errorReceived;

    /// <summary>Raised when a clip is ready to play.</summary>
    public event EventHandler? prepareCompleted;

    /// <summary>True once the clip at <see cref="url"/> is ready.</summary>
    public bool isPrepared => clip is not null;

    /// <summary>True while it plays.</summary>
    public bool isPlaying { get; private set; }

    /// <summary>The frame shown last.</summary>
    public int frame { get; private set; } = -1;

    /// <summary>The prepared clip's frames.</summary>
    public AnimatedPicture? Clip => clip;

    /// <summary>
    /// Reads a clip from its bytes (at most <see cref="MaxClipBytes"/>), named <see cref="url"/>; the outcome
    /// comes as an event in a later frame.
    /// </summary>
    public void Prepare(byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        Stop();
        clip = null;
        int mine = ++attempt;
        StartTask(Read(bytes, mine, url, World.GetService<IPictureDecoder>()));
    }

    /// <summary>Gives up the clip being read, if any; an outcome that comes later is not reported.</summary>
    public void Cancel() => attempt++;

    private System.Collections.IEnumerator Read(byte[] bytes, int mine, string address, IPictureDecoder? decoder)
    {
        // The outcome is never reported inside Prepare.
        yield return null;
        if (mine != attempt) yield break;
        if (bytes.LongLength > MaxClipBytes)
        {
            Fail(mine, $"{address}: {bytes.LongLength} bytes, more than a clip may hold ({MaxClipBytes})");
            yield break;
        }
        string format = Pictures.Sniff(bytes);
        if (format is not ("WebP" or "GIF"))
        {
            Fail(mine, $"{address}: {(format == "" ? "not a clip" : "a still " + format + " picture")}; the player takes animated WebP and GIF only");
            yield break;
        }
        if (decoder is null)
        {
            Fail(mine, $"{address}: no picture decoder to read {format} frames");
            yield break;
        }
        AnimatedPicture? read = null;
        string? failure = null;
        var work = Task.Run(() =>
        {
            try { read = decoder.DecodeFrames(address, bytes, MaxFrames); }
            catch (InvalidDataException e) { failure = $"{address}: {e.Message}"; }
        });
        yield return Wait.Until(() => work.IsCompleted);
        if (mine != attempt) yield break;
        if (read is null)
        {
            Fail(mine, failure ?? work.Exception?.GetBaseException().Message ?? "the clip could not be read");
            yield break;
        }
        clip = read;
        prepareCompleted?.Invoke(this);
    }

    private void Fail(int mine, string message)
    {
        if (mine != attempt) return;
        World.Log.Debug($"video: {message}", Node);
        errorReceived?.Invoke(this, message);
    }

    /// <summary>Starts playing a prepared clip (already playing: nothing changes).</summary>
    public void Play()
    {
        if (clip is null || isPlaying) return;
        isPlaying = true;
        ShowFrame();
    }

    /// <summary>Stops and goes back to the start.</summary>
    public void Stop()
    {
        isPlaying = false;
        playedFor = 0;
        frame = -1;
    }

    /// <inheritdoc/>
    protected internal override void OnUpdate()
    {
        if (!isPlaying || clip is null) return;
        playedFor += World.Time.DeltaTime;
        if (!isLooping && playedFor >= clip.Length)
        {
            playedFor = clip.Length;
            isPlaying = false;
        }
        ShowFrame();
    }

    private void ShowFrame()
    {
        if (clip is null) return;
        frame = clip.FrameAt(Math.Min(playedFor, isLooping ? double.MaxValue : clip.Length - 0.0001));
        if (targetTexture is not null) targetTexture.Current = clip.Frames[frame];
    }
}
