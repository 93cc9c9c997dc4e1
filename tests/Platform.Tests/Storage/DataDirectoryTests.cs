/*
 * Checks which folder a program's data goes to. DataDirectory.Resolve reads the real process
 * environment and creates the folder, so its tests set HOME and XDG_DATA_HOME, put them back in
 * Dispose and belong to a collection that runs alone. DataDirectory.For is given the desktop, the
 * variables and the home folder as arguments, so DesktopFolderTests needs none of that care.
 */
using Platform.Storage;

namespace Platform.Tests.Storage;

/// <summary>These tests change HOME and XDG_DATA_HOME of the whole process, so nothing runs beside them.</summary>
[CollectionDefinition(nameof(ProcessEnvironment), DisableParallelization = true)]
public sealed class ProcessEnvironment;

/// <summary>
/// The name must match the collection definition above; under another name xUnit could run these
/// tests beside others.
/// </summary>
[Collection(nameof(ProcessEnvironment))]
public sealed class DataDirectoryTests : IDisposable
{
    private readonly TempFolder temp = new();
    /// <summary>
    /// Field initialisers run for each test before its body, so these two hold the values from
    /// before the change. Null means the variable was not set.
    /// </summary>
    private readonly string? savedHome = Environment.GetEnvironmentVariable("HOME");
    private readonly string? savedXdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");

    public void Dispose()
    {
        // A null value removes the variable, which restores one that was unset before.
        Environment.SetEnvironmentVariable("HOME", savedHome);
        Environment.SetEnvironmentVariable("XDG_DATA_HOME", savedXdg);
        temp.Dispose();
    }

    // "~/" stands for the test's own temp folder.
    [Theory]
    [InlineData("~/given", "~/xdg", "~/given")]                                 // --data-dir wins
    [InlineData(null, "~/xdg", "~/xdg/toy")]
    [InlineData("", "~/xdg", "~/xdg/toy")]
    [InlineData(null, null, "~/home/.local/share/toy")]
    [InlineData(null, "", "~/home/.local/share/toy")]
    [InlineData(null, "relative/xdg", "~/home/.local/share/toy")]      // a relative XDG value is ignored
    public void The_folder_follows_the_option_then_xdg_then_home_and_is_created(string? given, string? xdg, string expected)
    {
        Environment.SetEnvironmentVariable("HOME", InTemp("~/home"));
        // A null row clears the variable, so a value from the machine running the test cannot leak
        // in.
        Environment.SetEnvironmentVariable("XDG_DATA_HOME", InTemp(xdg));

        // A given folder is used as it stands, while the others get "toy" added: "~/given" stays,
        // "~/xdg" becomes "~/xdg/toy". An empty option counts as none.
        string dir = DataDirectory.Resolve("toy", InTemp(given));

        Assert.Equal(InTemp(expected), dir);
        Assert.True(Directory.Exists(dir));
    }

    /// <summary>
    /// Turns "~/xdg/toy" into the path of xdg/toy in the temp folder. Null, empty and relative text
    /// pass through unchanged, as the rows with those values need.
    /// </summary>
    private string? InTemp(string? p) => p is not null && p.StartsWith("~/") ? temp[p[2..]] : p;

    [Fact]
    public void A_folder_that_cannot_be_made_is_an_io_error_naming_it()
    {
        // A plain file where the parent folder should be makes creation fail whatever the user's
        // permissions.
        File.WriteAllText(temp["file"], "");
        string wanted = temp["file/data"];

        // Assert.Throws wants exactly this type, so a subclass such as DirectoryNotFoundException
        // would fail the test.
        var e = Assert.Throws<IOException>(() => DataDirectory.Resolve("toy", wanted));

        Assert.Contains(wanted, e.Message);
    }
}

/// <summary>
/// The desktop is an argument, not the machine the test runs on, so one run covers the rules of all
/// three.
/// </summary>
public sealed class DesktopFolderTests
{
    private const string Home = "/home/kim";

    // Each desktop's folders for what is kept and what is cached; a relative variable is ignored as XDG says.
    [Theory]
    [InlineData(DataDirectory.Desktop.Xdg, DataDirectory.Kind.Data, null, "/home/kim/.local/share/toy")]
    [InlineData(DataDirectory.Desktop.Xdg, DataDirectory.Kind.Data, "XDG_DATA_HOME=/xdg/data", "/xdg/data/toy")]
    [InlineData(DataDirectory.Desktop.Xdg, DataDirectory.Kind.Cache, null, "/home/kim/.cache/toy")]
    [InlineData(DataDirectory.Desktop.Xdg, DataDirectory.Kind.Cache, "XDG_CACHE_HOME=/xdg/cache", "/xdg/cache/toy")]
    [InlineData(DataDirectory.Desktop.Xdg, DataDirectory.Kind.Cache, "XDG_CACHE_HOME=rel/cache", "/home/kim/.cache/toy")]
    [InlineData(DataDirectory.Desktop.Windows, DataDirectory.Kind.Data, "APPDATA=/users/kim/roam", "/users/kim/roam/toy")]
    [InlineData(DataDirectory.Desktop.Windows, DataDirectory.Kind.Data, null, "/home/kim/AppData/Roaming/toy")]
    [InlineData(DataDirectory.Desktop.Windows, DataDirectory.Kind.Cache, "LOCALAPPDATA=/users/kim/local", "/users/kim/local/toy")]
    [InlineData(DataDirectory.Desktop.Windows, DataDirectory.Kind.Data, "XDG_DATA_HOME=/xdg/data", "/home/kim/AppData/Roaming/toy")]
    [InlineData(DataDirectory.Desktop.MacOs, DataDirectory.Kind.Data, "XDG_DATA_HOME=/xdg/data", "/home/kim/Library/Application Support/toy")]
    [InlineData(DataDirectory.Desktop.MacOs, DataDirectory.Kind.Cache, null, "/home/kim/Library/Caches/toy")]
    public void Each_desktop_has_its_own_folders(DataDirectory.Desktop desktop, DataDirectory.Kind kind, string? variable, string expected)
    {
        // Stands in for the environment, holding at most one variable as NAME=value. The "=" in
        // the prefix keeps names apart: with "XDG_DATA_HOME=/xdg/data", asking for XDG_CACHE_HOME
        // gives null and asking for XDG_DATA_HOME gives "/xdg/data".
        string? Env(string name) => variable is not null && variable.StartsWith(name + "=", StringComparison.Ordinal) ? variable[(name.Length + 1)..] : null;

        Assert.Equal(expected, DataDirectory.For(kind, desktop, "toy", Env, Home));
    }

    /// <summary>
    /// With nothing to build on the answer is null, not a path relative to the current folder.
    /// </summary>
    [Fact]
    public void No_home_and_no_variable_gives_no_folder() =>
        Assert.Null(DataDirectory.For(DataDirectory.Kind.Data, DataDirectory.Desktop.MacOs, "toy", _ => null, null));
}
