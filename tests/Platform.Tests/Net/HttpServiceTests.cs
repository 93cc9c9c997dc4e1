/*
 * Runs HttpService against a real server on the loopback address; both come from a new HostRig in
 * each test. A test puts files on the server or sets one of its failure switches, sends a request,
 * and then steps the world, mostly through rig.Finish, until the request is done. Results are read
 * from the request object after that, because a request completes only while the world steps.
 * Failures are expected as text in Error, not as exceptions.
 */
using Platform.Net;

namespace Platform.Tests.Net;

public class HttpServiceTests
{
    [Fact]
    public void A_get_completes_on_the_frame_loop_in_a_later_frame_with_the_body()
    {
        using var rig = new HostRig();
        // Put writes UTF-8, so the file starts with the bytes EF BB BF of a byte order mark; Text
        // must come back without it.
        rig.Put("v.txt", "\uFEFF1.2");
        var request = rig.Http.Get(rig.Url("v.txt"));
        // No frame has been stepped since Get, so even a worker that is already finished must not
        // show here.
        Assert.False(request.IsDone);
        rig.Finish(request);
        Assert.True(request.Succeeded);
        Assert.Equal(200, request.StatusCode);
        Assert.Equal("1.2", request.Text);
        Assert.Equal(1f, request.Progress);
        Assert.Equal(1, rig.Http.RequestsSent);
        Assert.Equal(["/v.txt"], rig.Server.Requests);
    }

    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("ftp://127.0.0.1/x")]
    [InlineData("javascript:alert(1)")]
    [InlineData("no address at all")]
    [InlineData("")]
    public void Only_http_and_https_go_out_and_the_refusal_still_completes_a_frame_later(string url)
    {
        using var rig = new HostRig();
        var request = rig.Http.Get(url);
        Assert.False(request.IsDone);
        // A single step, not Finish, because a refusal has no network to wait for and must be
        // there after one frame.
        rig.World.Step(1f / 60f);
        Assert.True(request.IsDone);
        Assert.NotNull(request.Error);
        Assert.Null(request.Bytes);
        Assert.Equal(0, rig.Http.RequestsSent);
        Assert.Empty(rig.Server.Requests);
    }

    [Fact]
    public void An_error_page_is_an_error_and_its_text_is_never_the_body()
    {
        using var rig = new HostRig();
        rig.Put("list.xml", "<LOAD/>");
        // The file exists, so the error can come only from this switch and not from a missing
        // path.
        rig.Server.FailWith = 503;
        var request = rig.Http.Get(rig.Url("list.xml"));
        rig.Finish(request);
        Assert.False(request.Succeeded);
        Assert.Contains("HTTP 503", request.Error);
        Assert.Null(request.Bytes);
        Assert.Null(request.Text);
        // The page's text is kept apart from Text, so a caller that parses Text as its list cannot
        // take an error page for one.
        Assert.Contains("bad day", request.ErrorBody);
    }

    [Fact]
    public void A_missing_file_is_an_error_too()
    {
        using var rig = new HostRig();
        var request = rig.Http.Get(rig.Url("nothing.xml"));
        rig.Finish(request);
        Assert.Contains("HTTP 404", request.Error);
    }

    [Fact]
    public void A_host_that_closes_the_connection_gives_an_error_not_an_exception()
    {
        using var rig = new HostRig();
        rig.Put("a.txt", "x");
        rig.Server.CloseConnections = true;
        var request = rig.Http.Get(rig.Url("a.txt"));
        rig.Finish(request);
        Assert.True(request.Error is not null, $"status {request.StatusCode}, {request.Bytes?.Length} bytes");
        Assert.Null(request.Bytes);
    }

    [Fact]
    public void A_slow_host_runs_into_the_time_out()
    {
        // The limit of 300 ms lies far below the server's delay of 5 s, so the time-out must end
        // the request, not the reply.
        using var rig = new HostRig(new HttpSettings { Timeout = TimeSpan.FromMilliseconds(300) });
        rig.Put("a.txt", "x");
        rig.Server.Delay = TimeSpan.FromSeconds(5);
        var request = rig.Http.Get(rig.Url("a.txt"));
        rig.Finish(request);
        Assert.Contains("took longer", request.Error);
    }

    [Fact]
    public void A_body_over_the_limit_is_dropped_whole()
    {
        using var rig = new HostRig();
        rig.Put("big.bin", new byte[10_000]);
        // 10,000 bytes against 4096: Bytes must be null, not the first 4096 bytes.
        var request = rig.Http.Get(rig.Url("big.bin"), maxBytes: 4096);
        rig.Finish(request);
        Assert.Contains("at most 4096", request.Error);
        Assert.Null(request.Bytes);
    }

    [Fact]
    public void A_picture_request_decodes_svg_on_the_worker_and_refuses_what_is_no_picture()
    {
        using var rig = new HostRig();
        rig.Put("p.svg", """<svg xmlns="http://www.w3.org/2000/svg" width="64" height="32" viewBox="0 0 64 32"><rect width="64" height="32" fill="#f00"/></svg>""");
        rig.Put("p.txt", "hello");
        var svg = rig.Http.GetPicture(rig.Url("p.svg"));
        var text = rig.Http.GetPicture(rig.Url("p.txt"));
        // Both requests are under way together, so the steps for the first may also finish the
        // second; Finish then returns without stepping.
        rig.Finish(svg);
        rig.Finish(text);
        Assert.Equal((64f, 32f), (svg.Texture!.Width, svg.Texture.Height));
        Assert.Null(text.Texture);
        Assert.Contains("not a picture", text.Error);
    }

    [Fact]
    public void The_host_keeps_requests_inside_its_folder()
    {
        using var rig = new HostRig();
        rig.Put("in.txt", "in");
        // %2e%2e is the percent-encoded form of "..", so the path points above the served folder;
        // it must look just like a missing file.
        var up = rig.Http.Get(rig.Server.Host + "/%2e%2e/%2e%2e/etc/passwd");
        rig.Finish(up);
        Assert.Contains("HTTP 404", up.Error);
    }
}
