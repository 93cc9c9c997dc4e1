/*
 * Checks what a video player reports for bytes it cannot play. Prepare itself raises nothing; the
 * failure arrives through errorReceived once the world has been stepped, and a Cancel in between
 * drops it. Each test builds its own world, with log printing off.
 */
using Platform.Engine;
using Platform.Render;

namespace Platform.Tests.Render;

public class VideoPlayerTests
{
    [Theory]
    [InlineData(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G', 13, 10, 26, 10, 0, 0 }, "a still PNG picture")]
    [InlineData(new byte[] { 0, 0, 0, 0x18, (byte)'f', (byte)'t', (byte)'y', (byte)'p' }, "not a clip")]
    [InlineData(new byte[0], "not a clip")]
    public void What_the_player_cannot_play_comes_as_one_error_event_after_prepare_returns(byte[] bytes, string why)
    {
        var world = new World();
        world.Log.Print = false;
        var player = world.CreateNode("Screen").AddComponent<VideoPlayer>();
        player.url = "https://promo.example/clip";
        var errors = new List<string>();
        var prepared = new List<bool>();
        player.errorReceived += (_, m) => errors.Add(m);
        player.prepareCompleted += _ => prepared.Add(true);

        player.Prepare(bytes);
        // An error raised from inside Prepare would already be in the list here.
        Assert.Empty(errors);
        // More steps than one, so that a report repeated on a later frame would break the Single
        // below.
        for (int i = 0; i < 3; i++) world.Step(1f / 60f);

        var error = Assert.Single(errors);
        Assert.Contains(why, error);
        Assert.StartsWith("https://promo.example/clip: ", error);
        Assert.Empty(prepared);
        Assert.False(player.isPrepared);
        // Play after a failed prepare must neither throw nor start anything.
        player.Play();
        Assert.False(player.isPlaying);
    }

    [Fact]
    public void A_clip_given_up_reports_nothing()
    {
        var world = new World();
        world.Log.Print = false;
        var player = world.CreateNode("Screen").AddComponent<VideoPlayer>();
        var errors = new List<string>();
        player.errorReceived += (_, m) => errors.Add(m);

        player.Prepare([1, 2, 3]);
        // Comes before the first step, while the failure is still waiting to be reported.
        player.Cancel();
        for (int i = 0; i < 3; i++) world.Step(1f / 60f);

        Assert.Empty(errors);
    }
}
