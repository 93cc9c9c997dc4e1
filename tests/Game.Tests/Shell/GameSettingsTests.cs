/*
 * Checks how GameSettings.Load reads the settings file, using small files written to a temporary
 * assets folder and, in one test, the shipped assets. Load writes the given text, builds a world
 * whose log lines are collected, and returns the settings. Two outcomes are kept apart: a bad
 * value is refused alone, while a file that cannot be read strictly yields GameSettings.Empty.
 */
using Platform.Assets;
using Platform.Engine;
using Shell;

namespace Game.Tests.Shell;

public sealed class GameSettingsTests : IDisposable
{
    /// <summary>
    /// The random part gives each test a folder of its own, as xUnit makes a new instance for each
    /// case. The root is the "assets" folder inside it, so Dispose deletes the parent.
    /// </summary>
    private readonly string root = Path.Combine(Path.GetTempPath(), "skyport-settings-" + Guid.NewGuid().ToString("N"), "assets");
    private readonly List<LogLine> log = [];

    public GameSettingsTests() => Directory.CreateDirectory(root);

    public void Dispose() => Directory.Delete(Path.GetDirectoryName(root)!, recursive: true);

    /// <summary>
    /// Null writes no file, which leaves whatever the test has put in its place. The log is hooked
    /// up before loading, so lines written during the load are caught.
    /// </summary>
    private GameSettings Load(string? text)
    {
        if (text is not null) File.WriteAllText(Path.Combine(root, GameSettings.FILE), text);
        var world = new World();
        world.Log.Print = false;
        world.Log.Written += log.Add;
        return GameSettings.Load(new Resources(world, root));
    }

    [Fact]
    public void The_shipped_file_sets_nothing_and_says_so_in_one_line()
    {
        var world = new World();
        world.Log.Print = false;
        world.Log.Written += log.Add;

        var settings = GameSettings.Load(new Resources(world, Resources.LocateAssetRoot()!));

        Assert.Equal(GameSettings.Keys, settings.Unset());
        var line = Assert.Single(log);
        Assert.Equal(LogLevel.Info, line.Level);
        Assert.Contains("no store, privacy or promotion page opens", line.Message);
    }

    [Fact]
    public void Set_addresses_are_read_and_the_unset_ones_named_once()
    {
        // promoHost has a key but no value, which counts as unset: it is null and is named in the
        // line with the absent ones.
        var s = Load("storeUrl: https://store.example/details?id=a\nsupportEmail: help@maker.example\npromoHost:\n");

        Assert.Equal("https://store.example/details?id=a", s.StoreUrl);
        Assert.Equal("help@maker.example", s.SupportEmail);
        Assert.Null(s.PromoHost);
        Assert.Equal("assets/settings.yaml leaves privacyPolicyUrl, promoAppUrl, makerSite, promoHost unset: those links stay closed", Assert.Single(log).Message);
    }

    [Theory]
    [InlineData("privacyPolicyUrl: http://maker.example/privacy", "privacyPolicyUrl", "is not an https address")]
    [InlineData("storeUrl: file:///etc/passwd", "storeUrl", "is not an https address")]
    [InlineData("promoAppUrl: javascript:alert(1)", "promoAppUrl", "is not an https address")]
    [InlineData("supportEmail: not an address", "supportEmail", "is not an e-mail address")]
    public void A_value_that_is_not_a_safe_address_is_refused_with_a_line_and_left_unset(string text, string key, string why)
    {
        // A good makerSite follows the bad value, to show that one refusal does not cost the other
        // settings.
        var s = Load(text + "\nmakerSite: https://maker.example\n");

        Assert.Contains(key, s.Unset());
        Assert.Equal("https://maker.example", s.MakerSite);
        var error = Assert.Single(log, l => l.Level == LogLevel.Error);
        Assert.Contains(key, error.Message);
        Assert.Contains(why, error.Message);
    }

    /// <summary>
    /// Places are line and column counted from 1: in the second case "storeUrl: " fills ten
    /// columns, so the list starts at 1:11. A repeated key is reported where it comes the second
    /// time, at 2:1.
    /// </summary>
    [Theory]
    [InlineData("storUrl: https://a.example\n", "assets/settings.yaml:1:1: unknown setting 'storUrl'")]
    [InlineData("storeUrl: [https://a.example]\n", "assets/settings.yaml:1:11: setting 'storeUrl': expected a plain value, got a list")]
    [InlineData("storeUrl: https://a.example\nstoreUrl: https://b.example\n", "assets/settings.yaml:2:1:")]
    [InlineData("storeUrl: \"open\n", "assets/settings.yaml:")]
    [InlineData("- storeUrl\n", "assets/settings.yaml:1:1: expected settings")]
    public void A_file_that_does_not_read_strictly_leaves_everything_unset_with_the_place_named(string text, string start)
    {
        var s = Load(text);

        // The shared Empty object itself is expected, so nothing from the file is used, not even
        // an entry that was valid.
        Assert.Same(GameSettings.Empty, s);
        var error = Assert.Single(log);
        Assert.Equal(LogLevel.Error, error.Level);
        Assert.StartsWith(start, error.Message);
        Assert.EndsWith("(no settings are used: nothing opens outside the game)", error.Message);
    }

    [Fact]
    public void A_missing_file_sets_nothing_and_says_so_in_one_line()
    {
        var s = Load(null);

        Assert.Same(GameSettings.Empty, s);
        Assert.Equal(LogLevel.Info, Assert.Single(log).Level);
    }

    [Fact]
    public void A_folder_in_the_files_place_is_one_warning_and_nothing_set()
    {
        // A folder takes the file's name, so the path exists but cannot be read as a file. That is
        // a warning, where a missing file is just information.
        Directory.CreateDirectory(Path.Combine(root, GameSettings.FILE));

        var s = Load(null);

        Assert.Same(GameSettings.Empty, s);
        Assert.Equal(LogLevel.Warning, Assert.Single(log).Level);
    }
}
