/*
 * Runs the promo video panel against a local server whose video list each test writes, and checks
 * what the panel does with clips that will not play. The constructor starts the server on a
 * temporary folder, collects log lines and puts a real clip and a still picture there. A test then
 * calls Panel to write the list and make the panel, and StepFor to run frames until an awaited
 * state shows. The assertions read the panel's state and the collected log lines, so rewording a
 * message breaks them.
 */
using Platform.Engine;
using Platform.Os;
using Platform.UI;
using Platform.UI.Dialogs;
using Platform.UI.Text;
using PromoHost;
using VeskPlugin;
using VeskPlugin.MoreApps;

namespace App.Tests;

/// <summary>The video panel from its template against a host whose video list the test writes.</summary>
[Collection(AppRunsCollection.Name)]
public sealed class PromoVideoListTests : IDisposable
{
    private static readonly string Assets = Platform.Assets.Resources.LocateAssetRoot()!;
    private readonly TempFolder host = new();
    private readonly TempFolder data = new();
    private readonly PromoServer server;
    private readonly World world = GameApp.CreateWorld(seed: 2, TextWriter.Null);
    private readonly List<LogLine> lines = [];

    public PromoVideoListTests()
    {
        server = PromoServer.Start(host.Path);
        world.Log.PrintDebug = true;
        world.Log.Written += lines.Add;
        Directory.CreateDirectory(host.Combine("videos"));
        File.Copy(Path.Combine(Assets, "streaming", "promo", "videos", "cloud-hoppers.webp"), host.Combine("videos", "good.webp"));
        // A picture put among the clips is found on the host and still cannot be played, whereas
        // missing.webp is not there at all.
        File.Copy(Path.Combine(Assets, "streaming", "promo", "pictures", "harbour-pals.png"), host.Combine("videos", "still.png"));
    }

    private MoreAppsVideo Panel(string links)
    {
        var list = host.Combine(VeskPluginConfig.VIDEO_XML_PATH.TrimStart('/'));
        Directory.CreateDirectory(Path.GetDirectoryName(list)!);
        // The list is on disk before the services are added and the panel is made, so whichever
        // asks for it first finds it.
        File.WriteAllText(list, "<LOAD>" + links.Replace("{host}", server.Host, StringComparison.Ordinal) + "</LOAD>");
        GameApp.AddGameServices(world, Assets, data.Path, promoHost: server.Host);
        var canvas = world.CreateNode("Home").AddComponent<Canvas>();
        var node = world.GetService<Platform.Assets.Resources>()!.Instantiate("moreapps/video", canvas.Node)!;
        return node.GetComponent<MoreAppsVideo>()!;
    }

    private void StepFor(Func<bool> done)
    {
        // Gives up without failing after 600 frames, 10 seconds of world time, so callers must
        // assert the state themselves. The sleep gives work outside the frame loop, such as the
        // server's answers, some real time to finish.
        for (int i = 0; i < 600 && !done(); i++)
        {
            world.Step(1 / 60f);
            Thread.Sleep(5);
        }
    }

    [Fact]
    public void A_clip_that_cannot_be_played_drops_its_entry_and_the_one_left_plays()
    {
        var video = Panel("""
            <Link AppName="Broken" VideoLink="{host}/videos/missing.webp" AppLink="https://play.google.com/store/apps/details?id=broken"/>
            <Link AppName="Still" VideoLink="{host}/videos/still.png" AppLink="https://play.google.com/store/apps/details?id=still"/>
            <Link AppName="Good" VideoLink="{host}/videos/good.webp" AppLink="https://play.google.com/store/apps/details?id=good"/>
            <Link AppName="No store" VideoLink="{host}/videos/good.webp"/>
            """);
        StepFor(() => video.isPlaying);
        Assert.True(video.isPlaying);
        // Whichever failing clips were drawn before it are gone from the list, one error line each.
        Assert.Equal("Good", video.URL[video.CurrentPlaying].AppName);
        Assert.Equal("Good", video.GameText!.text);
        // Three entries have a store link and enter the list, and each failure removes one and
        // logs one line. With both bad clips drawn first, one entry is left and 3 - 1 = 2 errors
        // are expected; with Good drawn first, 3 - 3 = 0.
        Assert.Equal(3 - video.URL.Count, lines.Count(l => l.Message == "VideoLink error"));
        Assert.DoesNotContain(video.URL, u => u.AppName == "No store");
        Assert.Contains(lines, l => l.Message.Contains("\"No store\" left out", StringComparison.Ordinal));
    }

    [Fact]
    public void When_no_clip_plays_the_panel_stays_hidden_and_says_so_once()
    {
        var video = Panel("""<Link AppName="Broken" VideoLink="{host}/videos/missing.webp" AppLink="https://play.google.com/store/apps/details?id=broken"/>""");
        StepFor(() => lines.Any(l => l.Message == "Bad XML"));
        // One more frame, so that a report repeated on the next step would be counted below.
        world.Step(1 / 60f);
        Assert.Single(lines, l => l.Message == "VideoLink error");
        Assert.Single(lines, l => l.Message == "Bad XML");
        // The debug lines are for developers; a grown-up setting up a host reads this one.
        var said = Assert.Single(lines, l => l.Level == LogLevel.Info && l.Message.Contains("cannot be played", StringComparison.Ordinal));
        Assert.StartsWith($"more apps video: the clip {server.Host}/videos/missing.webp cannot be played: ", said.Message);
        Assert.False(video.isPlaying);
        Assert.All(video.Node.Children.Where(c => c.Name != "Screen"), c => Assert.False(c.ActiveSelf));

        // The panel made again (home shown again): the same clip fails again, and is not said again.
        world.GetService<Platform.Assets.Resources>()!.Instantiate("moreapps/video", video.Node.Parent);
        StepFor(() => lines.Count(l => l.Message == "Bad XML") == 2);
        Assert.Equal(2, lines.Count(l => l.Message == "VideoLink error"));
        Assert.Single(lines, l => l.Level == LogLevel.Info && l.Message.Contains("cannot be played", StringComparison.Ordinal));
    }

    public void Dispose()
    {
        server.Dispose();
        host.Dispose();
        data.Dispose();
    }
}
