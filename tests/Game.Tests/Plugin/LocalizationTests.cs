/*
 * Checks how LocalizationManager loads a key and value table from JSON and answers lookups from
 * it. A test writes files into a temporary Streaming folder, passes that folder to the PluginRig,
 * and calls LoadLocalizedText on the hub's localization service. The call returns at once and the
 * outcome comes later through a callback, so tests step frames until the callback has run. A
 * failed load reports false and logs one error, and lookups go on returning NOT_FOUND.
 */
using Platform.Engine;
using VeskPlugin;
using VeskPlugin.Localization;

namespace Game.Tests.Plugin;

public class LocalizationTests
{
    /// <summary>
    /// A folder of packed files for one test, deleted with its contents on disposal. Tests declare
    /// it before the rig, and since using variables are disposed in reverse order, the rig goes
    /// first and the folder last.
    /// </summary>
    private sealed class Streaming : IDisposable
    {
        /// <summary>
        /// Inside this class Path means the field, so the system class is written with its
        /// namespace. The Guid keeps tests that run at the same time out of each other's folders.
        /// </summary>
        public readonly string Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "skyport-streaming-" + Guid.NewGuid().ToString("N"));

        public Streaming() => Directory.CreateDirectory(Path);

        public void Write(string name, string text) => File.WriteAllText(System.IO.Path.Combine(Path, name), text);

        public void Dispose() => Directory.Delete(Path, recursive: true);
    }

    /// <summary>
    /// Two entries with lower-case keys; the load test relies on both the count and the case.
    /// </summary>
    private const string Good = """
        { "items": [ { "key": "play", "value": "Spielen" }, { "key": "credits", "value": "Mitwirkende" } ] }
        """;

    [Fact]
    public void Before_any_load_every_key_is_not_found()
    {
        using var rig = new PluginRig();
        var texts = PluginManager.Of(rig.World).localization;
        Assert.False(texts.IsReady);
        Assert.Equal(LocalizationManager.NOT_FOUND, texts.GetLocalizedValue("play"));
        // The line above compares the constant with itself in effect, so this one pins the actual
        // wording.
        Assert.Equal("Localized text not found", LocalizationManager.NOT_FOUND);
    }

    [Fact]
    public void A_table_is_read_off_the_frame_loop_and_swapped_in_on_it()
    {
        using var files = new Streaming();
        files.Write("de.json", Good);
        using var rig = new PluginRig(streaming: files.Path);
        var texts = PluginManager.Of(rig.World).localization;
        bool? loaded = null;
        int loadedOn = 0;
        // The callback notes its thread as well as the result. The test later compares it with its
        // own thread, the one that steps the frames.
        texts.LoadLocalizedText("de.json", ok => (loaded, loadedOn) = (ok, Environment.CurrentManagedThreadId));
        Assert.False(texts.IsReady); // the call returns before the file is read
        Assert.Null(loaded);

        // How many frames the file read takes is not fixed, so the test steps until the answer is
        // in and does not count frames.
        rig.StepUntil(() => loaded is not null, "the table never loaded");
        Assert.Equal((true, Environment.CurrentManagedThreadId), (loaded, loadedOn));
        Assert.True(texts.IsReady);
        Assert.Equal(("Spielen", "Mitwirkende", 2), (texts.GetLocalizedValue("play"), texts.GetLocalizedValue("credits"), texts.Count));
        // Keys are matched by exact case: "play" is in the table, "Play" is not.
        Assert.Equal(LocalizationManager.NOT_FOUND, texts.GetLocalizedValue("Play"));
        Assert.Contains(rig.Debug, l => l == "path = " + Path.Combine(files.Path, "de.json"));
        Assert.Contains("Data loaded, dictionary contains: 2 entries", rig.Debug);
    }

    /// <summary>
    /// Each row breaks the form in its own way, and the reason is a piece of the logged error.
    /// Items are numbered from 1 in the messages, so a lone item without a key is reported as item
    /// 1.
    /// </summary>
    [Theory]
    [InlineData("""{ "items": [ { "key": "a", "value": "1" }, { "key": "a", "value": "2" } ] }""", "the key \"a\" is there twice")]
    [InlineData("""{ "items": [ { "key": "a", "value": 3 } ] }""", "\"value\" should be a string, found number")]
    [InlineData("""{ "items": [ { "value": "x" } ] }""", "item 1: no \"key\"")]
    [InlineData("""{ "items": { "key": "a" } }""", "\"items\" should be an array")]
    [InlineData("""{ "texts": [] }""", "no \"items\" array")]
    [InlineData("""[ { "key": "a", "value": "b" } ]""", "expected an object, found array")]
    [InlineData("""{ "items": [ { "key": "a", "value": "b" } """, "")]
    [InlineData("", "")]
    public void A_file_not_of_the_table_form_leaves_the_manager_not_ready_with_one_error(string content, string reason)
    {
        using var files = new Streaming();
        files.Write("bad.json", content);
        using var rig = new PluginRig(streaming: files.Path);
        var texts = PluginManager.Of(rig.World).localization;
        bool? loaded = null;
        texts.LoadLocalizedText("bad.json", ok => loaded = ok);
        rig.StepUntil(() => loaded is not null, "no answer for a bad file");
        Assert.False(loaded);
        Assert.False(texts.IsReady);
        // One bad item refuses the whole table. In the first row "a" has the value "1" before its
        // repeat is met, yet looking up "a" still finds nothing.
        Assert.Equal(LocalizationManager.NOT_FOUND, texts.GetLocalizedValue("a"));
        var error = Assert.Single(rig.Errors);
        Assert.Contains("bad.json", error);
        Assert.Contains(reason, error);
    }

    /// <summary>
    /// The name "missing.json" is well formed and fails because the folder holds no such file; the
    /// parent and absolute paths are refused for their form.
    /// </summary>
    [Theory]
    [InlineData("../prefs.json", "\"..\" is not allowed")]
    [InlineData("/etc/passwd", "absolute path")]
    [InlineData("missing.json", "no such file")]
    [InlineData("", "empty path")]
    public void A_name_outside_the_packed_files_or_not_there_is_refused(string name, string reason)
    {
        using var files = new Streaming();
        using var rig = new PluginRig(streaming: files.Path);
        var texts = PluginManager.Of(rig.World).localization;
        bool? loaded = null;
        texts.LoadLocalizedText(name, ok => loaded = ok);
        // A refusal is reported through the same callback as a finished load, so a caller has one
        // place to wait.
        rig.StepUntil(() => loaded is not null, "no answer for a refused name");
        Assert.False(loaded);
        Assert.Contains(reason, Assert.Single(rig.Errors));
    }

    [Fact]
    public void A_second_load_replaces_the_first_even_when_the_first_answers_later()
    {
        using var files = new Streaming();
        files.Write("de.json", Good);
        files.Write("fr.json", """{ "items": [ { "key": "play", "value": "Jouer" } ] }""");
        using var rig = new PluginRig(streaming: files.Path);
        var texts = PluginManager.Of(rig.World).localization;
        var answers = new List<string>();
        texts.LoadLocalizedText("de.json", ok => answers.Add("de " + ok));
        // Started with no step in between, so the first load is still unanswered when the second
        // replaces it.
        texts.LoadLocalizedText("fr.json", ok => answers.Add("fr " + ok));
        rig.StepUntil(() => answers.Count == 2, "a load never answered");
        // The replaced load still answers, with False although its file is good, so no caller is
        // left waiting. Sorting the answers lets them arrive in either order.
        Assert.Equal(["de False", "fr True"], answers.Order());
        Assert.Equal("Jouer", texts.GetLocalizedValue("play"));
    }

    [Fact]
    public void A_world_without_a_packed_files_folder_says_so()
    {
        using var rig = new PluginRig();
        var texts = PluginManager.Of(rig.World).localization;
        bool? loaded = null;
        texts.LoadLocalizedText("de.json", ok => loaded = ok);
        // With no folder there is no file to read, so the answer is expected within a single step.
        rig.Step();
        Assert.False(loaded);
        Assert.Contains("no folder of packed files", Assert.Single(rig.Errors));
    }
}
