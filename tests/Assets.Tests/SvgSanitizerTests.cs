/*
 * Checks that pictures cannot reach outside themselves, at two separate layers. SvgSanitizer.Clean
 * must remove an outward reference from the text, report it with its line, and hand back the same
 * string when there is nothing to remove. SvgRasterizer is then given uncleaned text, to show that
 * it opens neither files nor connections by itself. Bodies are wrapped by Svg, whose layout the
 * line numbers in the reports depend on.
 */
using System.Net;
using System.Net.Sockets;
using Desktop.Svg;
using Platform.Assets;
using SkiaSharp;

namespace Assets.Tests;

public sealed class SvgSanitizerTests : IDisposable
{
    private static string Svg(string body) =>
        "<svg xmlns=\"http://www.w3.org/2000/svg\" xmlns:xlink=\"http://www.w3.org/1999/xlink\" width=\"20\" height=\"20\">\n" + body + "\n</svg>";

    private readonly string folder = Path.Combine(Path.GetTempPath(), "skyport-svg-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// xUnit creates a new instance for each test case, so a case gets its own folder, and Dispose
    /// removes it afterwards.
    /// </summary>
    public SvgSanitizerTests() => Directory.CreateDirectory(folder);

    public void Dispose() => Directory.Delete(folder, recursive: true);

    // Each picture refers outside itself once; the reference is what must not be left in the text.
    public static TheoryData<string, string, string> Outward => new()
    {
        { "image from a file", "<image href=\"file:///etc/hostname\" width=\"5\" height=\"5\"/>", "file:" },
        { "image by xlink, a path that climbs", "<image xlink:href=\"../../../etc/x.png\" width=\"5\" height=\"5\"/>", "../" },
        { "image from the network", "<image href=\"https://example.com/a.png\" width=\"5\" height=\"5\"/>", "example.com" },
        { "image by a character reference", "<image href=\"&#104;ttp://example.com/a.png\" width=\"5\" height=\"5\"/>", "example.com" },
        { "embedded picture", "<image href=\"data:image/svg+xml;base64,PHN2Zy8+\" width=\"5\" height=\"5\"/>", "data:" },
        { "copy of another file's element", "<use href=\"other.svg#part\"/>", "other.svg" },
        { "filter image", "<filter id=\"f\"><feImage xlink:href=\"ftp://example.com/x\"/></filter>", "example.com" },
        { "gradient template elsewhere", "<linearGradient id=\"g\" href=\"http://example.com/g.svg#g\"/>", "example.com" },
        { "paint from elsewhere", "<rect width=\"5\" height=\"5\" fill=\"url(http://example.com/p.svg#p)\"/>", "example.com" },
        { "paint in a style, upper case", "<rect width=\"5\" height=\"5\" style=\"stroke:#000;fill:URL( 'file:///x.svg#p' )\"/>", "file:" },
        { "clip from elsewhere", "<rect width=\"5\" height=\"5\" clip-path=\"url(/tmp/c.svg#c)\"/>", "/tmp/" },
        { "style sheet import", "<style>@import \"http://example.com/s.css\"; rect { fill: #f00 }</style>", "example.com" },
        { "style sheet url", "<style><![CDATA[ rect { fill: url(http://example.com/p#p) } ]]></style>", "example.com" },
        { "escaped CSS", "<rect width=\"5\" height=\"5\" style=\"fill:u\\72l(http://example.com/p)\"/>", "example.com" },
        { "unclosed url", "<rect width=\"5\" height=\"5\" style=\"fill:url(http://example.com/p\"/>", "example.com" },
        { "base for relative links", "<g xml:base=\"http://example.com/\"><rect width=\"5\" height=\"5\"/></g>", "example.com" },
        { "style sheet instruction", "<?xml-stylesheet href=\"http://example.com/s.css\"?><rect width=\"5\" height=\"5\"/>", "example.com" },
        { "animation that sets a link", "<a><set attributeName=\"xlink:href\" to=\"http://example.com/\"/></a>", "example.com" },
        { "link around a shape", "<a href=\"http://example.com/\"><rect width=\"5\" height=\"5\"/></a>", "example.com" },
    };

    /// <summary>
    /// Some cases hide the reference from a plain text search: "&amp;#104;ttp" is "http" once the
    /// XML is parsed, and "u\72l" is "url" once the CSS escape is read. The forbidden fragment is
    /// therefore a part that stands literally in the input, such as the host name.
    /// </summary>
    [Theory]
    [MemberData(nameof(Outward))]
    public void A_reference_outside_the_picture_is_taken_out_and_named(string because, string body, string outside)
    {
        var svg = Svg(body);

        var cleaned = SvgSanitizer.Clean(svg, out var dropped);

        // Exactly one entry is expected, so a reference reported twice fails just as a missed one
        // does.
        Assert.True(dropped.Count == 1, $"{because}: dropped {dropped.Count}: {string.Join(" | ", dropped)}");
        Assert.DoesNotContain(outside, cleaned);
        Assert.EndsWith("(line 2)", dropped[0]);
        Assert.Equal(20f, SvgInfo.Parse(cleaned, "cleaned.svg").Width); // still a picture
        // Cleaning must settle in one pass: a second run finds nothing and returns the very same
        // string object, not merely an equal one.
        Assert.Same(cleaned, SvgSanitizer.Clean(cleaned, out var again)); // and clean now
        Assert.Empty(again);
    }

    /// <summary>
    /// These bodies use fragment references such as "#g", with varied quotes and spaces, or mention
    /// an address only as text. Matching too broadly would damage valid pictures.
    /// </summary>
    [Theory]
    [InlineData("<rect width=\"5\" height=\"5\" fill=\"url(#g)\" stroke=\"url( '#g' )\" style=\"fill:url(&quot;#g&quot;)\"/>")]
    [InlineData("<use href=\"#part\"/><use xlink:href=\" #part\"/>")]
    [InlineData("<style>rect { fill: url(#g) }</style><!-- a comment -->")]
    [InlineData("<text>see http://example.com and src files</text>")]
    public void References_inside_the_picture_are_left_as_they_are(string body)
    {
        var svg = Svg(body);

        var cleaned = SvgSanitizer.Clean(svg, out var dropped);

        Assert.Empty(dropped);
        // Reference equality shows the text was not parsed and written out again, which could
        // change its whitespace or quoting while keeping its meaning.
        Assert.Same(svg, cleaned);
    }

    [Fact]
    public void The_rasteriser_reads_no_file_and_calls_no_server_a_picture_names()
    {
        // A red picture beside the game and a listener that would never answer: either, reached, shows.
        using (var red = new SKBitmap(4, 4))
        {
            red.Erase(SKColors.Red);
            using var png = red.Encode(SKEncodedImageFormat.Png, 100);
            File.WriteAllBytes(Path.Combine(folder, "red.png"), png.ToArray());
        }
        File.WriteAllText(Path.Combine(folder, "part.svg"),
            "<svg xmlns=\"http://www.w3.org/2000/svg\" width=\"20\" height=\"20\"><rect id=\"p\" width=\"20\" height=\"20\" fill=\"#f00\"/></svg>");
        // Port 0 lets the system pick a free port, so parallel runs do not collide.
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        try
        {
            int port = ((IPEndPoint)listener.LocalEndpoint).Port;
            var svg = Svg($"""
                <rect width="20" height="20" fill="#00f"/>
                <image href="file://{folder}/red.png" x="0" y="0" width="10" height="20"/>
                <use href="file://{folder}/part.svg#p" x="10"/>
                <image href="http://127.0.0.1:{port}/slow.png" width="20" height="20"/>
                <rect width="20" height="20" fill="url(http://127.0.0.1:{port}/paint.svg#p)"/>
                """);

            // The text goes in without SvgSanitizer.Clean, so the result shows what the rasteriser
            // does by itself.
            using var bitmap = SvgRasterizer.Rasterize(svg, 1f, out var error);

            Assert.Null(error);
            Assert.NotNull(bitmap);
            // The blue rectangle is drawn first. The red image would cover x = 5 and the red part
            // x = 15, so blue at both points means neither file was drawn.
            Assert.Equal(SKColors.Blue, bitmap.GetPixel(5, 10));
            Assert.Equal(SKColors.Blue, bitmap.GetPixel(15, 10));
            // The system queues a connection even though nothing accepts it, so Pending reveals an
            // attempt after the fact. It must be read before Stop.
            Assert.False(listener.Pending(), "the rasteriser connected to the server a picture named");
        }
        finally
        {
            listener.Stop();
        }
    }
}
