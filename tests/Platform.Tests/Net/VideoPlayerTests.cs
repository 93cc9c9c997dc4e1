/*
 * Checks what VideoPlayer reports for files it cannot play. Make builds a player that records its
 * events in lists, and StepUntil runs frames until those lists show a result.
 */
using Platform.Render;

namespace Platform.Tests.Net;

public class VideoPlayerTests
{
    /// <summary>
    /// The handlers are attached before the caller can call Prepare, so no event is missed.
    /// </summary>
    private static (VideoPlayer Player, List<string> Errors, List<bool> Prepared) Make(HostRig rig, string url)
    {
        var player = rig.World.CreateNode("Screen").AddComponent<VideoPlayer>();
        player.url = url;
        var errors = new List<string>();
        var prepared = new List<bool>();
        player.errorReceived += (_, m) => errors.Add(m);
        player.prepareCompleted += _ => prepared.Add(true);
        return (player, errors, prepared);
    }

    private static void StepUntil(HostRig rig, Func<bool> done)
    {
        // At most 500 frames, with 5 ms of real time after each for work done off the frame loop.
        for (int i = 0; i < 500 && !done(); i++)
        {
            rig.World.Step(1f / 60f);
            Thread.Sleep(5);
        }
        Assert.True(done());
    }

    [Theory]
    [InlineData("still.png", "a still PNG picture")]
    [InlineData("clip.mp4", "not a clip")]
    [InlineData("missing.webp", "HTTP 404")]
    public void What_the_player_cannot_play_comes_as_one_error_event_after_prepare_returns(string file, string why)
    {
        using var rig = new HostRig();
        // Only the PNG signature and two more bytes: the file is told by its header and could not
        // be decoded.
        rig.Put("still.png", [0x89, (byte)'P', (byte)'N', (byte)'G', 13, 10, 26, 10, 0, 0]);
        rig.Put("clip.mp4", [0, 0, 0, 0x18, (byte)'f', (byte)'t', (byte)'y', (byte)'p']);
        var (player, errors, prepared) = Make(rig, rig.Url(file));
        player.Prepare();
        Assert.Empty(errors);
        StepUntil(rig, () => errors.Count > 0);
        // One more frame gives a second error the chance to show up before Assert.Single counts
        // them.
        rig.World.Step(1f / 60f);
        Assert.Contains(why, Assert.Single(errors));
        Assert.Empty(prepared);
        Assert.False(player.isPrepared);
        player.Play();
        Assert.False(player.isPlaying);
    }
}
