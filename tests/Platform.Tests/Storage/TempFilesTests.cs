/*
 * Checks how temporary save files are named, recognised and swept, using real files in a folder
 * made anew for each test. xUnit builds a fresh instance for every case, so the folder, the log
 * and the captured lines start empty. The constructor hooks the log up to the list, and the sweep
 * tests read that list to see what was reported. The sweep depends on the parsing: a name that
 * does not parse must be left on disk, and one that does is judged by the process id in it.
 */
using Platform.Engine;
using Platform.Storage;

namespace Platform.Tests.Storage;

/// <summary>Temporary files of saves: named after their process, and swept at start only when that process is gone.</summary>
public sealed class TempFilesTests : IDisposable
{
    private const int Gone = 2_000_000_000; // beyond any process id the system hands out
    private readonly TempFolder temp = new();
    private readonly Log log = new() { Print = false };
    private readonly List<LogLine> lines = [];

    public TempFilesTests() => log.Written += lines.Add;

    public void Dispose() => temp.Dispose();

    [Theory]
    [InlineData(".prefs.json.42.tmp", "prefs.json", 42)]
    [InlineData(".hangar.zip.42-0a1b2c3d.tmp", "hangar.zip", 42)]
    [InlineData(".moreApps.xml.7-ffffffff.tmp", "moreApps.xml", 7)]
    [InlineData(".a.b.c.555-12345678.tmp", "a.b.c", 555)]
    [InlineData(".prefs.json.12ab.tmp", null, 0)]
    [InlineData(".prefs.json.42-0A1B2C3D.tmp", null, 0)] // the tag is written in lower case
    [InlineData(".prefs.json.42-abc.tmp", null, 0)]
    [InlineData(".prefs.json.0.tmp", null, 0)]
    [InlineData(".prefs.json.99999999999.tmp", null, 0)]
    [InlineData("prefs.json.42.tmp", null, 0)]
    [InlineData("..42.tmp", null, 0)]
    [InlineData(".prefs.json.42.tmp.bak", null, 0)]
    public void A_temporary_files_name_gives_its_file_and_process_and_nothing_else_is_taken_for_one(string name, string? target, int pid)
    {
        // The return value must agree with whether a target is expected; for a refused name the
        // out values are not looked at.
        Assert.Equal(target is not null, TempFiles.TryParse(name, out var t, out int p));
        if (target is null) return;
        Assert.Equal((target, pid), (t, p));
    }

    [Fact]
    public void Every_save_names_its_temporary_file_after_this_process()
    {
        string file = temp["DownloadedAssetBundles/hangar.zip"];
        Assert.True(TempFiles.TryParse(Path.GetFileName(TempFiles.For(file)), out var target, out int pid));
        Assert.Equal(("hangar.zip", Environment.ProcessId), (target, pid));
        // The temporary file sits in its target's own folder, so moving one onto the other never
        // crosses file systems.
        Assert.Equal(Path.GetDirectoryName(file), Path.GetDirectoryName(TempFiles.For(file)));
        // Two requests for the same file must differ, or two saves within one process would write
        // into each other.
        Assert.NotEqual(TempFiles.For(file), TempFiles.For(file));
        // The preference store's path has to parse too, otherwise the sweep would not recognise
        // what it leaves behind.
        Assert.True(TempFiles.TryParse(Path.GetFileName(new PreferenceStore(temp["prefs.json"], log).TempPath), out _, out pid));
        Assert.Equal(Environment.ProcessId, pid);
    }

    [Fact]
    public void The_sweep_removes_what_killed_runs_left_in_every_folder_below_and_keeps_live_runs_links_and_everything_else()
    {
        string[] stale =
        [
            $".prefs.json.{Gone}.tmp",
            $"DownloadedAssetBundles/.hangar.zip.{Gone}-0a1b2c3d.tmp",
            $"MoreApps/XmlForThumbs/.moreApps.xml.{Gone + 1}-ffffffff.tmp",
            $"cache/deep/er/.file.bin.{Gone}-12345678.tmp",
        ];
        string[] kept =
        [
            ".prefs.json.1.tmp",                                                   // process 1 runs: a save may be under way
            $"DownloadedAssetBundles/.hangar.zip.{Environment.ProcessId}-0a1b2c3d.tmp", // this run's own
            "DownloadedAssetBundles/hangar.zip",
            $"DownloadedAssetBundles/hangar.zip.{Gone}.tmp",                      // not a temporary file's name
            "prefs.json",
        ];
        foreach (var name in stale.Concat(kept))
        {
            Directory.CreateDirectory(Path.GetDirectoryName(temp[name])!);
            File.WriteAllText(temp[name], "half a file");
        }
        // A temporary file that is a link goes as a link; what it points at stays.
        File.WriteAllText(temp["victim.txt"], "keep me");
        // The link's own name marks it as stale, so it counts as removed.
        File.CreateSymbolicLink(temp[$"MoreApps/.moreApps.xml.{Gone}.tmp"], temp["victim.txt"]);
        // A link to a folder elsewhere is not followed.
        using var outside = new TempFolder();
        File.WriteAllText(outside[$".theirs.txt.{Gone}.tmp"], "not ours");
        // The folder behind the link holds a stale name on purpose: a sweep that followed the link
        // would delete it and raise the count.
        Directory.CreateSymbolicLink(temp["elsewhere"], outside.Path);

        int removed = TempFiles.RemoveStale([temp.Path], log);

        // Four stale files and the one link make 5.
        Assert.Equal(stale.Length + 1, removed);
        // Names starting with a dot count as hidden on Unix and are skipped by default, so
        // AttributesToSkip = 0 is needed to see them.
        Assert.Equal(kept.Append("victim.txt").Select(n => n.Replace('/', Path.DirectorySeparatorChar)).Order(StringComparer.Ordinal),
            Directory.GetFiles(temp.Path, "*", new EnumerationOptions { RecurseSubdirectories = true, AttributesToSkip = 0 })
                .Select(f => Path.GetRelativePath(temp.Path, f)).Where(f => !f.StartsWith("elsewhere", StringComparison.Ordinal)).Order(StringComparer.Ordinal));
        Assert.Equal("keep me", File.ReadAllText(temp["victim.txt"]));
        Assert.True(File.Exists(outside[$".theirs.txt.{Gone}.tmp"]));
        var line = Assert.Single(lines);
        Assert.Equal(LogLevel.Info, line.Level);
        // The 5 is written out here, so a new stale entry above needs this text changed as well.
        Assert.Equal($"removed 5 temporary file(s) left in {temp.Path} by a run that stopped while saving", line.Message);
    }

    [Fact]
    public void A_sweep_of_a_folder_that_is_not_there_or_holds_nothing_stale_says_nothing()
    {
        // A root that does not exist must give zero rather than throw, and must not stop the next
        // root.
        Assert.Equal(0, TempFiles.RemoveStale([temp["missing"], temp.Path], log));
        Assert.Empty(lines);
    }
}
