/*
 * Checks PlayerInfo: the launch record it keeps in the preferences, the two ids it makes, and the
 * form of player and device facts it gives out. The record is read and rewritten when PlayerInfo
 * is first made for a world, so tests put stored values in place before asking for it. Launch
 * plays one start of the app over a given data folder, and calling it repeatedly with the same
 * folder shows how values pass from start to start. Other tests feed it unreadable values or a
 * world with no preference store, and expect a usable result and a logged line.
 */
using System.Runtime.InteropServices;
using Platform.Engine;
using Platform.Os;
using VeskPlugin;

namespace Game.Tests.Plugin;

public class PlayerInfoTests
{
    /// <summary>
    /// Local time with a millisecond part, so a stored form that dropped either the fraction or the
    /// offset would not read back equal.
    /// </summary>
    private static readonly DateTime T1 = new(2024, 3, 9, 10, 30, 15, 123, DateTimeKind.Local);
    /// <summary>
    /// T2 is 11 March at 13:30:15.123 and T3 is 10 April at the same time of day. All three differ,
    /// so a mix-up of first, last and current shows.
    /// </summary>
    private static readonly DateTime T2 = T1.AddDays(2).AddHours(3);
    private static readonly DateTime T3 = T2.AddDays(30);

    // One start of the app: a fresh world over the shared data folder, the hub made as the game's boot makes it.
    private static (PlayerInfo, Dictionary<string, string>) Launch(string dataDir, DateTime at, string version)
    {
        using var rig = new PluginRig(dataDir, version) { Now = at };
        var info = PluginManager.Of(rig.World).playerInfo;
        Assert.Empty(rig.Errors);
        // Read back from the file, as the next start will.
        var stored = new Platform.Storage.PreferenceStore(rig.Prefs.FilePath, new Log { Print = false });
        // A key that was never written comes back as "(missing)" and fails the comparison under
        // its own name.
        string[] keys =
        [
            PlayerInfo.pref_firstLaunchTime, PlayerInfo.pref_lastLaunchTime, PlayerInfo.pref_currentLaunchTime,
            PlayerInfo.pref_firstLaunchVersion, PlayerInfo.pref_lastLaunchVersion, PlayerInfo.pref_currentLaunchVersion,
            PlayerInfo.pref_userID, PlayerInfo.pref_installID,
        ];
        return (info, keys.ToDictionary(k => k, k => stored.GetString(k, "(missing)")));
    }

    [Fact]
    public void The_launch_record_rotates_across_three_starts_and_an_update()
    {
        // The folder is shared by the three launches of this test and by no other test; the
        // finally block removes it even when an assert fails.
        var dataDir = Path.Combine(Path.GetTempPath(), "skyport-launches-" + Guid.NewGuid().ToString("N"));
        try
        {
            var (first, s1) = Launch(dataDir, T1, "1.0");
            var t1 = PlayerInfo.Format(T1);
            // On the first start there is no earlier launch to copy from, so first and last both
            // take the current time.
            Assert.Equal((t1, t1, t1), (s1["firstLaunchTime"], s1["lastLaunchTime"], s1["currentLaunchTime"]));
            // The pattern allows any offset or Z, as the ending depends on the time zone of the
            // machine running the test.
            Assert.Matches(@"^2024-03-09T10:30:15\.1230000([+-]\d\d:\d\d|Z)$", t1); // the same text in every culture
            Assert.Equal(("1.0", "1.0", "1.0"), (s1["firstLaunchVersion"], s1["lastLaunchVersion"], s1["currentLaunchVersion"]));
            Assert.True(Guid.TryParseExact(s1["userID"], "D", out _));
            Assert.Equal(36, s1["userID"].Length);

            var (second, s2) = Launch(dataDir, T2, "1.0");
            // Last takes over what the first start stored as current, which is still T1; only
            // current moves to T2.
            Assert.Equal((t1, t1, PlayerInfo.Format(T2)), (s2["firstLaunchTime"], s2["lastLaunchTime"], s2["currentLaunchTime"]));
            Assert.Equal((T1, T1, T2), (second.firstLaunchTime, second.lastLaunchTime, second.currentLaunchTime));

            var (third, s3) = Launch(dataDir, T3, "1.1");
            // The third start tells first and last apart: first stays at T1 while last moves on to
            // T2.
            Assert.Equal((t1, PlayerInfo.Format(T2), PlayerInfo.Format(T3)), (s3["firstLaunchTime"], s3["lastLaunchTime"], s3["currentLaunchTime"]));
            // The last version is still 1.0 because the second start ran that version; the update
            // shows up as last on the start after this one.
            Assert.Equal(("1.0", "1.0", "1.1"), (s3["firstLaunchVersion"], s3["lastLaunchVersion"], s3["currentLaunchVersion"]));
            // What the fields say matches what the next start reads.
            Assert.Equal((T1, T2, T3), (third.firstLaunchTime, third.lastLaunchTime, third.currentLaunchTime));
            Assert.Equal(("1.0", "1.0", "1.1"), (third.firstLaunchVersion, third.lastLaunchVersion, third.currentLaunchVersion));

            // Both ids are made once and then read back, so the later starts must carry those of
            // the first.
            Assert.Equal([first.userID, first.userID], new[] { second.userID, third.userID });
            Assert.Equal([first.installID, first.installID], new[] { second.installID, third.installID });
            Assert.NotEqual(first.userID, first.installID);
        }
        finally
        {
            Directory.Delete(dataDir, recursive: true);
        }
    }

    /// <summary>
    /// Both rows name one moment: 10:30:15 at an offset of one hour is 09:30:15 in UTC.
    /// </summary>
    [Theory]
    [InlineData("2024-03-09T10:30:15.1230000+01:00")]
    [InlineData("2024-03-09T09:30:15.1230000Z")]
    public void Stored_times_in_the_round_trip_form_read_back_as_the_same_moment(string text)
    {
        Assert.True(PlayerInfo.TryParse(text, out var time));
        // Converting to UTC first keeps the machine's own time zone out of the comparison.
        Assert.Equal(new DateTimeOffset(2024, 3, 9, 9, 30, 15, 123, TimeSpan.Zero), new DateTimeOffset(time.ToUniversalTime()));
    }

    [Theory]
    [InlineData("3/9/2024 10:30:15 AM")] // a culture's own form, as an older build might have written
    [InlineData("09.03.2024 10:30:15")]
    [InlineData("yesterday")]
    [InlineData("")]
    public void A_stored_time_that_does_not_read_is_logged_and_taken_as_missing_and_the_hub_still_starts(string bad)
    {
        using var rig = new PluginRig();
        // Written before the hub exists, because making the hub is what reads the stored record.
        rig.Prefs.SetString(PlayerInfo.pref_firstLaunchTime, bad);
        rig.Prefs.SetInt(PlayerInfo.pref_currentLaunchTime, 7); // another type under a time's key
        var hub = PluginManager.Of(rig.World);
        Assert.Equal(rig.Now, hub.playerInfo.firstLaunchTime);
        // The last launch time is taken from the stored current one, which is unreadable here, so
        // it falls back to the time of this launch.
        Assert.Equal(rig.Now, hub.playerInfo.lastLaunchTime);
        // The bad text is overwritten at once, so the next start finds a time it can read.
        Assert.Equal(PlayerInfo.Format(rig.Now), rig.Prefs.GetString(PlayerInfo.pref_firstLaunchTime));
        // Collection demands exactly these two errors in this order, so one bad value must not
        // hide or repeat the report of another.
        Assert.Collection(rig.Errors,
            e => Assert.Contains("\"firstLaunchTime\" holds", e),
            e => Assert.Contains("\"currentLaunchTime\" holds", e));
    }

    [Fact]
    public void A_stored_id_that_is_not_one_is_replaced_with_a_warning()
    {
        using var rig = new PluginRig();
        rig.Prefs.SetString(PlayerInfo.pref_userID, "'; DROP TABLE players; --");
        var info = PlayerInfo.Of(rig.World);
        Assert.True(Guid.TryParseExact(info.userID, "D", out _));
        // The new id must be stored as well as returned, or the next start would meet the bad text
        // again and make yet another id.
        Assert.Equal(info.userID, rig.Prefs.GetString(PlayerInfo.pref_userID));
        Assert.Contains(rig.Errors, e => e.Contains("not an id"));
    }

    [Fact]
    public void The_player_form_lists_the_real_device_facts_in_order()
    {
        using var rig = new PluginRig();
        // Sized before the form is asked for; wider than tall is what makes the orientation
        // "Landscape".
        rig.World.Screen.Resize(1920, 1080);
        var info = PlayerInfo.Of(rig.World);
        var form = info.GetPlayerData();
        // Compares the keys as a sequence, so adding, dropping or moving a field fails here.
        Assert.Equal(
            ["userID", "bundleIdentifier", "appVersion", "localization", "deviceModel", "deviceUniqueIdentifier",
             "operatingSystem", "orientation", "screenWidthInPixels", "screenHeightInPixels", "os"],
            form.Select(f => f.Key));
        var values = form.ToDictionary(f => f.Key, f => f.Value);
        Assert.Equal(info.userID, values["userID"]);
        Assert.Equal("org.example.pals", values["bundleIdentifier"]);
        Assert.Equal("1.0", values["appVersion"]);
        Assert.Equal("German", values["localization"]);
        Assert.Equal("Test Board", values["deviceModel"]);
        // The device identifier sent is the install id made by PlayerInfo, not one read from the
        // hardware.
        Assert.Equal(info.installID, values["deviceUniqueIdentifier"]);
        Assert.Equal(("Landscape", "1920", "1080"), (values["orientation"], values["screenWidthInPixels"], values["screenHeightInPixels"]));
        Assert.Equal(("Linux 6.1 test", "linux"), (values["operatingSystem"], values["os"]));
    }

    [Fact]
    public void On_this_machine_the_form_names_the_operating_system_it_runs_on()
    {
        // A bare world without the rig, so the device facts come from the real machine and not
        // from test values.
        var w = new World();
        w.Log.Print = false;
        var values = PlayerInfo.Of(w).GetPlayerData().ToDictionary(f => f.Key, f => f.Value);
        Assert.Equal(RuntimeInformation.OSDescription, values["operatingSystem"]);
        Assert.Equal(DeviceInfo.ShortOsName(), values["os"]);
        Assert.NotEqual("android", values["os"]);
    }

    [Fact]
    public void Without_a_preference_store_the_launch_is_not_kept_and_says_so()
    {
        var w = new World();
        w.Log.Print = false;
        var lines = new List<LogLine>();
        // Subscribed before PlayerInfo.Of, since the warning is written while that call runs.
        w.Log.Written += lines.Add;
        var info = PlayerInfo.Of(w);
        // The player still gets a well-formed id, though there is no store to keep it for the next
        // start.
        Assert.True(Guid.TryParseExact(info.userID, "D", out _));
        Assert.Contains(lines, l => l.Level == LogLevel.Warning && l.Message.Contains("no preference store"));
    }
}
