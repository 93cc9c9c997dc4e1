/*
 * Checks what the app learns about its device and the services it gets from a world.
 * DeviceInfo.Detect takes two lookup functions, one for environment variables and one for firmware
 * files, so tests can feed it invented machines; called without them it reads the real one. The
 * SystemServices tests cover quitting, the set made on demand, and the orientation.
 */
using System.Runtime.InteropServices;
using Platform.Engine;
using Platform.Os;

namespace Platform.Tests.Os;

public class SystemServicesTests
{
    /// <summary>
    /// The columns are LANG, LANGUAGE, LC_ALL, LC_MESSAGES, then the expected tag and name. Codeset
    /// and modifier are cut off and the underscore becomes a hyphen, so sr_RS@latin gives sr-RS. An
    /// unlisted language such as xx_YY keeps its tag but is named Unknown.
    /// </summary>
    [Theory]
    [InlineData("de_AT.UTF-8", null, null, null, "de-AT", "German")]
    [InlineData("C.UTF-8", null, null, "fr_FR.UTF-8", "fr-FR", "French")] // LC_ALL=C names no language: LANG does
    [InlineData("en_GB.UTF-8", "pt_BR:en", null, null, "pt-BR", "Portuguese")] // LANGUAGE first, as gettext
    [InlineData(null, null, "sr_RS@latin", null, "sr-RS", "SerboCroatian")]
    [InlineData("POSIX", null, null, null, "", "Unknown")]
    [InlineData(null, null, null, null, "", "Unknown")]
    [InlineData("xx_YY", null, null, null, "xx-YY", "Unknown")]
    public void The_system_language_comes_from_the_session_locale(string? lang, string? language, string? lcAll, string? lcMessages, string tag, string name)
    {
        var env = new Dictionary<string, string?> { ["LANG"] = lang, ["LANGUAGE"] = language, ["LC_ALL"] = lcAll, ["LC_MESSAGES"] = lcMessages };
        var device = DeviceInfo.Detect(k => env.GetValueOrDefault(k), _ => null);
        Assert.Equal(tag, device.LanguageTag);
        Assert.Equal(name, device.Language);
    }

    /// <summary>
    /// Line ends are trimmed, and the maker is not repeated when the product already starts with
    /// it, as in the second case. One missing part leaves the other alone; only when both are
    /// missing is UnknownModel used.
    /// </summary>
    [Theory]
    [InlineData("LENOVO\n", "20XW0026GE\n", "LENOVO 20XW0026GE")]
    [InlineData("Dell Inc.", "Dell Inc. XPS 13", "Dell Inc. XPS 13")]
    [InlineData(null, "Standard PC (Q35 + ICH9, 2009)", "Standard PC (Q35 + ICH9, 2009)")]
    [InlineData("QEMU", null, "QEMU")]
    [InlineData(null, null, DeviceInfo.UnknownModel)]
    public void The_model_is_the_firmwares_maker_and_product(string? vendor, string? product, string model)
    {
        var device = DeviceInfo.Detect(_ => null, f => f == "sys_vendor" ? vendor : f == "product_name" ? product : null);
        Assert.Equal(model, device.Model);
    }

    [Fact]
    public void The_operating_system_is_the_real_one()
    {
        var device = DeviceInfo.Detect();
        Assert.Equal(RuntimeInformation.OSDescription, device.OperatingSystem);
        // On a system other than these three the value is compared with itself, so only the check
        // below says anything there.
        Assert.Equal(OperatingSystem.IsLinux() ? "linux" : OperatingSystem.IsWindows() ? "windows" : OperatingSystem.IsMacOS() ? "macos" : device.OperatingSystemName, device.OperatingSystemName);
        Assert.NotEqual("android", device.OperatingSystemName);
    }

    [Fact]
    public void Quit_asks_once_and_the_world_goes_on_stepping()
    {
        var w = new World();
        w.Log.Print = false;
        var lines = new List<LogLine>();
        w.Log.Written += lines.Add;
        var os = new SystemServices(w, new AppInfo("Game", "1.2", "org.example.game"), SystemSettings.Closed);
        os.Quit();
        os.Quit();
        Assert.True(os.QuitRequested);
        // Two calls to Quit, but one log line about it.
        Assert.Single(lines, l => l.Message.Contains("quit"));
        w.Step(0.1f); // ending is the app loop's business, not a throw out of the frame
    }

    [Fact]
    public void A_world_the_app_told_nothing_gets_a_closed_set_of_services()
    {
        var w = new World();
        w.Log.Print = false;
        var os = SystemServices.Of(w);
        // The set is made once for a world and then kept, so whoever asks later shares the same
        // state.
        Assert.Same(os, SystemServices.Of(w));
        Assert.Null(os.Links.Program);
        Assert.False(os.Network.IsReachable);
        Assert.Equal("Landscape", os.Orientation);
        // Orientation follows the present screen size: 600 is narrower than 800, and no step is
        // needed for the change to show.
        w.Screen.Resize(600, 800);
        Assert.Equal("Portrait", os.Orientation);
    }
}
