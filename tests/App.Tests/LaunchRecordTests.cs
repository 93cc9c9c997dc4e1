/*
 * Checks what the app keeps between starts and what it takes from its surroundings. The launch
 * test runs the app headless through GameApp.Run three times and reads the prefs.json left by each
 * run, while the settings tests call AppServices.Settings directly with a lookup function, so that
 * each case picks its own variable values. The tests share no fields: folder, log and dictionaries
 * are made inside the test that uses them.
 */
using System.Text.Json;
using Platform.Engine;
using VeskPlugin;

namespace App.Tests;

[Collection(AppRunsCollection.Name)]
public class LaunchRecordTests
{
    /// <summary>
    /// ToDictionary copies names and values out before the using disposes the document, so the
    /// result outlives it. A file without a "strings" object makes GetProperty throw, which fails
    /// the test.
    /// </summary>
    private static Dictionary<string, string> StoredStrings(string prefsFile)
    {
        using var doc = JsonDocument.Parse(File.ReadAllBytes(prefsFile));
        return doc.RootElement.GetProperty("strings").EnumerateObject().ToDictionary(p => p.Name, p => p.Value.GetString()!);
    }

    [Fact]
    public void Three_starts_of_the_app_over_one_data_folder_rotate_the_launch_record()
    {
        using var temp = new TempFolder();
        var data = temp.Combine("data");
        var record = new List<Dictionary<string, string>>();
        // The snapshot is taken inside the loop because the next start changes the same
        // prefs.json.
        for (int start = 0; start < 3; start++)
        {
            var stderr = new StringWriter();
            Assert.True(GameApp.Run(["--headless", "--frames", "2", "--data-dir", data], new StringWriter(), stderr) == 0, stderr.ToString());
            Assert.DoesNotContain("[warn]", stderr.ToString());
            Assert.DoesNotContain("[error]", stderr.ToString());
            record.Add(StoredStrings(Path.Combine(data, "prefs.json")));
        }

        var first = record[0]["currentLaunchTime"];
        // The first start's time stays as firstLaunchTime in all three records, while
        // lastLaunchTime moves on: start 2 holds start 1's time, start 3 holds start 2's.
        Assert.Equal([first, first, first], record.Select(r => r["firstLaunchTime"]));
        Assert.Equal(record[0]["currentLaunchTime"], record[1]["lastLaunchTime"]);
        Assert.Equal(record[1]["currentLaunchTime"], record[2]["lastLaunchTime"]);
        // Three distinct values require a stored time fine enough to tell apart runs that follow
        // each other at once.
        Assert.Equal(3, record.Select(r => r["currentLaunchTime"]).Distinct().Count());
        Assert.All(record, r => Assert.True(PlayerInfo.TryParse(r["currentLaunchTime"], out _)));
        // lastLaunchVersion is filled on the very first start too, with the running version,
        // although no earlier launch exists.
        Assert.All(record, r => Assert.Equal((GameIdentity.Version, GameIdentity.Version), (r["currentLaunchVersion"], r["lastLaunchVersion"])));
        Assert.Single(record.Select(r => r["userID"]).Distinct());
        Assert.Single(record.Select(r => r["installID"]).Distinct());
    }

    [Fact]
    public void The_games_identifier_is_the_one_its_store_page_names()
    {
        Assert.Equal(VeskPluginConfig.PACKAGE_ID, GameIdentity.Identifier);
        Assert.EndsWith("?id=" + GameIdentity.Identifier, VeskPluginConfig.APP_STORE_URL);
    }

    /// <summary>
    /// A null opener or online means the variable is unset, "" that it is set but empty. The two
    /// differ for the opener, where "" turns links off even in a window, but not for the network,
    /// where "" leaves the default.
    /// </summary>
    [Theory]
    [InlineData(false, null, null, "desktop", null)] // a window: the desktop's opener, the network checked
    [InlineData(true, null, null, null, false)] // headless: no browser and offline unless asked
    [InlineData(true, "firefox", "1", "firefox", true)]
    [InlineData(true, null, "", null, false)]
    [InlineData(false, "", "no", null, false)] // set but empty: nothing opens
    [InlineData(false, null, "TRUE", "desktop", true)]
    [InlineData(false, null, "maybe", "desktop", null)]
    [InlineData(true, null, "maybe", null, false)]
    public void The_environment_sets_the_link_opener_and_can_force_the_network_answer(bool headless, string? opener, string? online, string? expectedOpener, bool? forced)
    {
        var env = new Dictionary<string, string?> { [AppServices.UrlOpenerVariable] = opener, [AppServices.OnlineVariable] = online };
        var log = new Log { Print = false };
        var lines = new List<LogLine>();
        log.Written += lines.Add;
        var settings = AppServices.Settings(headless, k => env.GetValueOrDefault(k), log);
        // "desktop" is only a marker in the rows; it is swapped for what DesktopUrlOpener returns
        // on the machine running the test.
        Assert.Equal(expectedOpener == "desktop" ? Platform.Os.SystemSettings.DesktopUrlOpener() : expectedOpener, settings.UrlOpener);
        Assert.Equal(forced, settings.Network.Forced);
        Assert.Equal(GameIdentity.ReachabilityProbe, settings.Network.ProbeHost);
        // An unreadable answer such as "maybe" costs one warning and falls back to the default:
        // null in a window, false when headless.
        Assert.Equal(online == "maybe" ? 1 : 0, lines.Count(l => l.Level == LogLevel.Warning));
    }

    [Fact]
    public void A_promo_host_asked_for_is_what_the_network_check_asks_also_headless()
    {
        var log = new Log { Print = false };
        // Headless alone would force the answer to false. Passing a promo host leaves it unforced
        // and aims the probe at that host and port.
        var settings = AppServices.Settings(headless: true, _ => null, log, new Uri("http://127.0.0.1:8765/"));
        Assert.Null(settings.Network.Forced);
        Assert.Equal(("127.0.0.1", 8765), (settings.Network.ProbeHost, settings.Network.ProbePort));
        // An explicit "0" still wins over the promo host.
        var forced = AppServices.Settings(headless: true, k => k == AppServices.OnlineVariable ? "0" : null, log, new Uri("http://127.0.0.1:8765/"));
        Assert.False(forced.Network.Forced);
    }
}
