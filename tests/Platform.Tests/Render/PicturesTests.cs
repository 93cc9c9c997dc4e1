/*
 * Checks how picture bytes become textures and how an animation picks a frame. Pictures.Sniff
 * names a format from the leading bytes, Pictures.Decode reads SVG with no decoder at hand and
 * throws for the rest, and AnimatedPicture.FrameAt turns a time into a frame index. The tests
 * share no state.
 */
using Platform.Render;

namespace Platform.Tests.Render;

public class PicturesTests
{
    /// <summary>
    /// RIFF is a container for WebP and WAVE alike, so the name at bytes 8 to 11 has to decide. A
    /// space before the svg tag is allowed, while a leading &lt; alone is not enough.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G', 13, 10 }, "PNG")]
    [InlineData(new byte[] { 0xFF, 0xD8, 0xFF, 0xE0 }, "JPEG")]
    [InlineData(new byte[] { (byte)'G', (byte)'I', (byte)'F', (byte)'8', (byte)'9', (byte)'a' }, "GIF")]
    [InlineData(new byte[] { (byte)'R', (byte)'I', (byte)'F', (byte)'F', 0, 0, 0, 0, (byte)'W', (byte)'E', (byte)'B', (byte)'P' }, "WebP")]
    [InlineData(new byte[] { (byte)'R', (byte)'I', (byte)'F', (byte)'F', 0, 0, 0, 0, (byte)'W', (byte)'A', (byte)'V', (byte)'E' }, "")]
    [InlineData(new byte[] { (byte)' ', (byte)'<', (byte)'s', (byte)'v', (byte)'g', (byte)'>' }, "SVG")]
    [InlineData(new byte[] { (byte)'<', (byte)'h', (byte)'t', (byte)'m', (byte)'l', (byte)'>' }, "")]
    public void The_format_is_told_by_the_first_bytes(byte[] head, string format) => Assert.Equal(format, Pictures.Sniff(head));

    [Fact]
    public void Without_a_decoder_only_svg_is_read_and_the_rest_says_why()
    {
        var png = new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G', 13, 10, 26, 10 };
        var e = Assert.Throws<InvalidDataException>(() => Pictures.Decode("p", png, null));
        Assert.Contains("no decoder for PNG", e.Message);
        Assert.Throws<InvalidDataException>(() => Pictures.Decode("p", [], null));
        var svg = System.Text.Encoding.UTF8.GetBytes("""<svg xmlns="http://www.w3.org/2000/svg" width="10" height="20" viewBox="0 0 10 20"><image href="file:///etc/passwd"/></svg>""");
        var t = Pictures.Decode("s", svg, null);
        Assert.Equal(20f, t.Height);
        // The reference to a local file must be gone from the text that is kept for drawing.
        Assert.DoesNotContain("passwd", t.SvgText);
    }

    [Fact]
    public void An_animation_picks_its_frame_by_time_and_loops()
    {
        var frames = Enumerable.Range(0, 3).Select(i => new Texture($"f{i}", 1, 1, null)).ToList();
        var clip = new AnimatedPicture(frames, [0.1f, 0.2f, 0f]); // a zero duration counts as a tenth
        Assert.Equal(0.4f, clip.Length, 3);
        // The frames start at 0, 0.1 and 0.3 and the clip ends at 0.4, so 0.45 wraps to 0.05 and
        // shows frame 0 again.
        Assert.Equal([0, 1, 1, 2, 0], new[] { 0.05, 0.15, 0.25, 0.35, 0.45 }.Select(t => clip.FrameAt(t)));
    }
}
