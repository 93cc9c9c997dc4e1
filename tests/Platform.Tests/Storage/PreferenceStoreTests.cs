/*
 * Checks that the preference store keeps its values across reloads and never loses a file it
 * cannot use. Most tests open a store on a path in a temp folder, change it, save, and open a
 * second store on the same path to see what reached the disk. All stores of a test share one log,
 * whose lines are collected, so a test can demand silence or an exact number of messages. The
 * later tests put damaged, oversized or special files in the place of the preferences file or of
 * its temporary file, and check that what was there is set aside, left alone or replaced as the
 * case requires.
 */
using System.Text;
using System.Text.RegularExpressions;
using Platform.Engine;
using Platform.Storage;

namespace Platform.Tests.Storage;

public sealed class PreferenceStoreTests : IDisposable
{
    private readonly TempFolder temp = new();
    private readonly Log log = new() { Print = false };
    private readonly List<LogLine> lines = [];

    /// <summary>
    /// Subscribed before any store exists, because opening one can already write a line.
    /// </summary>
    public PreferenceStoreTests() => log.Written += lines.Add;

    public void Dispose() => temp.Dispose();

    private string PrefsPath => temp["prefs.json"];

    /// <summary>
    /// Each call builds a new store that reads the disk afresh, so a second Open shows what was
    /// saved and not what the first store holds in memory.
    /// </summary>
    private PreferenceStore Open(string? path = null) => new(path ?? PrefsPath, log);

    /// <summary>
    /// Each text serves as key and as value, so the first row also covers the empty key.
    /// </summary>
    public static TheoryData<string> AwkwardText =>
    [
        "",
        "plain",
        "quote \" and backslash \\",
        "line\nbreak\r\nand\ttab",
        "nul\0inside",
        "control \u0001\u001f\u007f",
        "ünïcödé ß 日本語",
        "emoji 🛫🧳👾",
        "</script><!-- & ' >",
        "{\"looks\": [\"like\", \"json\"]}",
        "  padded  ",
        "../../etc/passwd",
        "\u2028\u2029 line separators",
    ];

    [Theory]
    [MemberData(nameof(AwkwardText))]
    public void Values_and_keys_of_any_text_come_back_after_a_reload(string text)
    {
        var store = Open();
        store.SetString(text, text);
        // The prefixes keep the three keys apart: a key has one type at a time, and setting it
        // with another type replaces the value.
        store.SetInt("int:" + text, 42);
        store.SetFloat("float:" + text, 1.25f);
        store.Save();

        var reloaded = Open();
        Assert.True(reloaded.HasKey(text));
        // The fallbacks here differ from the stored values, so a lost key cannot pass unnoticed.
        Assert.Equal(text, reloaded.GetString(text, "missing"));
        Assert.Equal(42, reloaded.GetInt("int:" + text, -1));
        Assert.Equal(1.25f, reloaded.GetFloat("float:" + text, -1));
        Assert.Empty(lines);
    }

    [Fact]
    public void Numbers_keep_their_exact_value_and_their_type()
    {
        int[] ints = [0, 1, -1, int.MaxValue, int.MinValue, 123456789];
        // The last three have no number form in JSON, yet must come back. 16777217 is one past
        // what a float holds exactly, so the literal is already 16777216.
        float[] floats = [0f, -0f, 0.1f, 1f / 3f, float.Epsilon, float.MaxValue, float.MinValue, 1e-30f, 16777217f,
            float.NaN, float.PositiveInfinity, float.NegativeInfinity];
        var store = Open();
        for (int i = 0; i < ints.Length; i++) store.SetInt($"i{i}", ints[i]);
        for (int i = 0; i < floats.Length; i++) store.SetFloat($"f{i}", floats[i]);
        // Text that looks like a number, to show below that it stays text and is not parsed.
        store.SetString("s", "7");
        store.Save();

        var reloaded = Open();
        for (int i = 0; i < ints.Length; i++)
        {
            Assert.Equal(ints[i], reloaded.GetInt($"i{i}", 99));
            Assert.Equal(-5f, reloaded.GetFloat($"i{i}", -5f)); // an int is not read as a float
            Assert.Equal("none", reloaded.GetString($"i{i}", "none"));
        }
        for (int i = 0; i < floats.Length; i++)
        {
            // Compared as bits because -0f and 0f are equal as floats, and a NaN should keep its
            // pattern too.
            Assert.Equal(BitConverter.SingleToInt32Bits(floats[i]), BitConverter.SingleToInt32Bits(reloaded.GetFloat($"f{i}", 99)));
            Assert.Equal(-5, reloaded.GetInt($"f{i}", -5));
        }
        Assert.Equal("7", reloaded.GetString("s"));
        Assert.Equal(0, reloaded.GetInt("s"));
        Assert.Empty(lines);
    }

    [Fact]
    public void The_last_save_wins_and_deletions_are_saved_too()
    {
        string path = temp["nested/folder/prefs.json"]; // a folder not made yet is made on save
        var store = Open(path);
        store.SetInt("level", 1);
        store.SetString("name", "Crunchy");
        store.SetFloat("volume", 0.5f);
        store.Save();
        // From here on the first file is already on disk, so the second save has to replace it,
        // removed key included.
        store.SetInt("level", 2);
        store.SetString("level-name", "lounge");
        store.DeleteKey("name");
        store.SetString("volume", "loud"); // a new type replaces the old one
        store.Save();

        var reloaded = Open(path);
        Assert.Equal(2, reloaded.GetInt("level"));
        Assert.Equal("lounge", reloaded.GetString("level-name"));
        Assert.False(reloaded.HasKey("name"));
        Assert.Equal("loud", reloaded.GetString("volume"));
        Assert.Equal(0f, reloaded.GetFloat("volume"));

        // Clears the memory; the file follows with the Save after it.
        reloaded.DeleteAll();
        reloaded.Save();
        var emptied = Open(path);
        Assert.False(emptied.HasKey("level"));
        Assert.False(emptied.HasKey("volume"));

        Assert.Equal(["nested/folder/prefs.json"], temp.Files()); // no temporary file left behind
        Assert.Empty(lines);
    }

    [Fact]
    public void A_missing_file_is_an_empty_store_and_is_not_created_until_saved()
    {
        var store = Open();
        Assert.False(store.HasKey("anything"));
        // Reading with a fallback must not add the key or create the file.
        Assert.Equal(7, store.GetInt("anything", 7));
        Assert.Empty(temp.Files());
        Assert.Empty(lines);
    }

    [Fact]
    public void Half_a_surrogate_pair_is_stored_as_the_file_gives_it_back()
    {
        var store = Open();
        // UTF-8 has no form for a lone surrogate, so the store puts U+FFFD in its place when the
        // value is set, not first when it is written. The value read before the save is then the
        // same as the one after it.
        store.SetString("k\uD800", "a\uDC00b");
        string before = store.GetString("k\uD800");
        store.Save();

        var reloaded = Open();
        Assert.Equal("a\uFFFDb", before);
        Assert.Equal(before, reloaded.GetString("k\uD800"));
        Assert.True(reloaded.HasKey("k\uFFFD"));
    }

    /// <summary>
    /// One bad part condemns the whole file: in the row with one key twice, "ints" is valid by
    /// itself, yet nothing of it is kept.
    /// </summary>
    public static TheoryData<byte[]> UnreadableFiles =>
    [
        Encoding.UTF8.GetBytes("{\"ints\": {\"a\": 1"),                   // cut short
        Encoding.UTF8.GetBytes(""),                                        // empty
        Encoding.UTF8.GetBytes("not json at all"),
        Encoding.UTF8.GetBytes("[1, 2, 3]"),                               // not an object
        Encoding.UTF8.GetBytes("null"),
        Encoding.UTF8.GetBytes("{\"ints\": []}"),                          // a section that is not an object
        Encoding.UTF8.GetBytes("{\"ints\": {\"a\": \"one\"}}"),            // a value of the wrong type
        Encoding.UTF8.GetBytes("{\"ints\": {\"a\": 1.5}}"),
        Encoding.UTF8.GetBytes("{\"ints\": {\"a\": 3000000000}}"),         // beyond an int
        Encoding.UTF8.GetBytes("{\"floats\": {\"a\": true}}"),
        Encoding.UTF8.GetBytes("{\"strings\": {\"a\": 5}}"),
        Encoding.UTF8.GetBytes("{\"colours\": {}}"),                       // unknown section
        Encoding.UTF8.GetBytes("{\"ints\": {\"a\": 1}, \"strings\": {\"a\": \"b\"}}"), // one key twice
        Encoding.UTF8.GetBytes("{\"ints\": {}} {\"ints\": {}}"),           // trailing content
        Encoding.UTF8.GetBytes("{\"strings\": {\"a\": \"\\ud800\"}}"),     // half a surrogate pair
        [0x7B, 0x22, 0xFF, 0xFE, 0x22, 0x3A, 0x31, 0x7D],                  // not UTF-8
    ];

    [Theory]
    [MemberData(nameof(UnreadableFiles))]
    public void An_unreadable_file_is_set_aside_with_one_log_line_and_the_store_starts_empty(byte[] content)
    {
        File.WriteAllBytes(PrefsPath, content);

        var store = Open();

        Assert.False(store.HasKey("a"));
        var line = Assert.Single(lines);
        Assert.Equal(LogLevel.Warning, line.Level);
        // One entry in the folder means the file was moved, not copied.
        var aside = Assert.Single(temp.Files());
        Assert.Matches(new Regex(@"^prefs\.json\.bad-\d{14}$"), aside);
        Assert.Contains(PrefsPath, line.Message);
        Assert.Contains(temp[aside], line.Message);
        Assert.Equal(content, File.ReadAllBytes(temp[aside])); // set aside untouched, for a person to look at
        Assert.False(File.Exists(PrefsPath));

        // And the store goes on working.
        store.SetInt("a", 3);
        // The old name is free again, so this save writes a new file beside the one set aside.
        store.Save();
        Assert.Equal(3, Open().GetInt("a"));
        // Still the one warning from the first open: neither the save nor the reload added a line.
        Assert.Single(lines);
    }

    [Fact]
    public void A_second_bad_file_does_not_overwrite_the_first_one_set_aside()
    {
        File.WriteAllText(PrefsPath, "first bad");
        Open();
        File.WriteAllText(PrefsPath, "second bad");
        Open();

        var asides = temp.Files();
        Assert.Equal(2, asides.Length);
        // Sorted by content, because the test does not depend on which of the two names comes
        // first.
        Assert.Equal(["first bad", "second bad"], asides.Select(a => File.ReadAllText(temp[a])).Order());
        Assert.Equal(2, lines.Count);
    }

    [Fact]
    public void A_save_that_cannot_write_logs_one_line_and_does_not_throw()
    {
        // Running as root, permissions stop nothing: a file where the folder should be does.
        File.WriteAllText(temp["blocker"], "a file, not a folder");
        string path = temp["blocker/prefs.json"];
        // Nothing can be read at this path either, but that counts as a missing file and logs
        // nothing, so the single line below comes from the save.
        var store = Open(path);
        store.SetInt("level", 4);

        Assert.False(store.Save());

        var line = Assert.Single(lines);
        Assert.Equal(LogLevel.Error, line.Level);
        Assert.Contains(path, line.Message);
        Assert.Equal(["blocker"], temp.Files());
        Assert.Equal(4, store.GetInt("level")); // what is in memory is kept for a later try
    }

    [Fact]
    public void A_write_that_fails_leaves_the_old_file_whole_and_no_temporary_file()
    {
        var store = Open();
        store.SetInt("level", 1);
        store.SetString("name", "Dotty");
        store.Save();
        byte[] before = File.ReadAllBytes(PrefsPath);

        // A folder squatting where the temporary file goes makes the write fail for real, even for root.
        Assert.Equal(Path.GetDirectoryName(PrefsPath), Path.GetDirectoryName(store.TempPath));
        // The path comes from the store itself, so the obstacle sits exactly where this store will
        // write.
        Directory.CreateDirectory(store.TempPath);
        store.SetInt("level", 2);
        Assert.False(store.Save());

        // The failure must come before the old file is touched, so its bytes are compared whole.
        Assert.Equal(before, File.ReadAllBytes(PrefsPath));
        // The folder in the way is still there; Files does not list folders.
        Assert.Equal(["prefs.json"], temp.Files());
        var line = Assert.Single(lines);
        Assert.Equal(LogLevel.Error, line.Level);
        Assert.Contains(PrefsPath, line.Message);
        // The disk still says 1 while the first store holds 2, which the later save then writes.
        Assert.Equal(1, Open().GetInt("level"));

        // Once the way is clear the same store saves what it holds.
        Directory.Delete(store.TempPath);
        Assert.True(store.Save());
        Assert.Equal(2, Open().GetInt("level"));
        Assert.Equal(["prefs.json"], temp.Files());
    }

    [Fact]
    public void A_temporary_file_left_by_a_crash_is_replaced_not_read()
    {
        File.WriteAllText(PrefsPath, "{\"ints\": {\"level\": 1}}");
        var store = Open();
        // Written after the open, since the path is asked of the store. The leftover therefore has
        // the very name this store's next save will use.
        File.WriteAllText(store.TempPath, "half a file from a crash");

        Assert.Equal(1, store.GetInt("level"));
        store.SetInt("level", 3);
        store.Save();

        Assert.Equal(3, Open().GetInt("level"));
        Assert.Equal(["prefs.json"], temp.Files());
        Assert.Empty(lines);
    }

    [Fact]
    public void A_file_too_big_for_preferences_is_set_aside_unread()
    {
        // One byte over the limit, the smallest size that has to be refused.
        File.WriteAllBytes(PrefsPath, new byte[PreferenceStore.MaxFileBytes + 1]);

        var store = Open();

        Assert.False(store.HasKey("a"));
        var line = Assert.Single(lines);
        Assert.Contains("holds 1.0 MB; a preferences file holds at most 1 MB", line.Message);
        var aside = Assert.Single(temp.Files());
        Assert.StartsWith("prefs.json.bad-", aside);
        // The full length shows that the file was moved aside whole and not cut to the limit.
        Assert.Equal(PreferenceStore.MaxFileBytes + 1, new FileInfo(temp[aside]).Length);
    }

    [Theory]
    [InlineData("fifo", "a named pipe (FIFO)", FileKind.Fifo)]
    [InlineData("folder", "a folder", FileKind.Directory)]
    [InlineData("device", "a symbolic link to a character device", FileKind.SymbolicLink)]
    public void What_is_not_a_regular_file_in_its_place_is_neither_read_nor_replaced(string kind, string described, FileKind stays)
    {
        // Each of these could trap a plain read: a pipe without a writer blocks, a folder cannot
        // be read as a file, and /dev/zero never ends.
        switch (kind)
        {
            case "fifo": SpecialFiles.Fifo(PrefsPath); break;
            case "folder": Directory.CreateDirectory(PrefsPath); break;
            default: File.CreateSymbolicLink(PrefsPath, "/dev/zero"); break;
        }

        // Opening a pipe for reading waits until someone writes to it, so the open runs under a
        // helper that keeps the test from hanging.
        var store = SpecialFiles.WithoutWaitingOn(PrefsPath, () => Open());
        store.SetInt("level", 2);
        bool saved = store.Save();

        Assert.False(saved);
        // One line from the open and one from the save, in that order.
        Assert.Equal(2, lines.Count);
        Assert.Equal(LogLevel.Warning, lines[0].Level);
        Assert.Equal($"preferences file {PrefsPath} is {described}, not a regular file; it is left as it is and the game starts from defaults", lines[0].Message);
        Assert.Equal(LogLevel.Error, lines[1].Level);
        // The two messages differ for a link: the open looks through it and names the device
        // behind it, while the save looks at the entry itself and says just "a symbolic link".
        Assert.Contains($"{PrefsPath} is {(kind == "device" ? "a symbolic link" : described)}, not a regular file; it is left as it is", lines[1].Message);
        // Links are not followed here, so the check sees the link itself and not what it leads to.
        Assert.Equal(stays, SafeFile.KindOf(PrefsPath, followLinks: false));
        Assert.DoesNotContain(temp.Files(), f => f.Contains(".tmp", StringComparison.Ordinal));
    }

    /// <summary>
    /// The text is either the target's content or one of the words "big", "missing" and "folder",
    /// which the test turns into a set-up of its own. The number is the level expected after
    /// opening, null where nothing can be read.
    /// </summary>
    public static TheoryData<string, int?> LinkTargets => new()
    {
        { "{\"ints\": {\"level\": 5}}", 5 },   // read through
        { "not json at all", null },         // cannot be read: still not moved
        { "{\"ints\": ", null },
        { "big", null },                     // past the read limit
        { "missing", null },                 // a link to nothing
        { "folder", null },
    };

    [Theory]
    [MemberData(nameof(LinkTargets))]
    public void A_link_in_its_place_is_read_through_when_it_can_be_and_is_never_moved_nor_saved_over(string content, int? level)
    {
        string target = temp["elsewhere.json"];
        switch (content)
        {
            case "big": File.WriteAllBytes(target, new byte[PreferenceStore.MaxFileBytes + 1]); break;
            case "missing": break;
            case "folder": Directory.CreateDirectory(target); break;
            default: File.WriteAllText(target, content); break;
        }
        File.CreateSymbolicLink(PrefsPath, target);
        // Null for the missing target and for the folder, since File.Exists is false for both;
        // there are no bytes to compare then.
        byte[]? before = File.Exists(target) ? File.ReadAllBytes(target) : null;

        var store = Open();
        // Where nothing was read, GetInt gives its default of 0.
        Assert.Equal(level ?? 0, store.GetInt("level"));
        store.SetInt("level", 6);
        // Refused even in the row where reading through the link worked: a link may be read but
        // not saved over.
        Assert.False(store.Save());

        Assert.Equal(target, new FileInfo(PrefsPath).LinkTarget);
        if (before is not null) Assert.Equal(before, File.ReadAllBytes(target));
        // Lists every kind of entry, links and folders included, so a link moved aside would show
        // up here.
        Assert.DoesNotContain(Directory.GetFileSystemEntries(temp.Path), f => f.Contains(".bad-", StringComparison.Ordinal) || f.EndsWith(".tmp", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.Message.Contains("is a symbolic link, not a regular file; it is left as it is", StringComparison.Ordinal));
        Assert.Equal(level is null ? 2 : 1, lines.Count); // the save's refusal, and the reason nothing was read
    }

    [Fact]
    public void A_store_just_under_the_read_limit_saves_compactly_and_reads_back_whole()
    {
        var store = Open();
        // 90 000 keys fit within the limit written compactly; indented they would not.
        for (int i = 0; i < 90_000; i++) store.SetInt($"k{i:D5}", i % 10);
        Assert.True(store.Save());

        // Compact, an entry such as "k00000":0 with its comma takes 11 bytes, so 90 000 of them
        // come to about 990 000.
        Assert.InRange(new FileInfo(PrefsPath).Length, 1, PreferenceStore.MaxFileBytes);
        var again = Open();
        // The last key written, so a file cut short anywhere would fail here.
        Assert.Equal(9, again.GetInt("k89999"));
        Assert.Equal(["prefs.json"], temp.Files());
        Assert.Empty(lines);
    }

    [Fact]
    public void A_save_that_would_not_read_back_is_refused_with_one_line_and_the_last_good_file_stays()
    {
        var store = Open();
        store.SetString("name", "Gulpy");
        Assert.True(store.Save());
        byte[] good = File.ReadAllBytes(PrefsPath);

        // The value alone has as many characters as the file may have bytes, so with its key and
        // quotes it is bound to be over.
        store.SetString("huge", new string('x', (int)PreferenceStore.MaxFileBytes));
        Assert.False(store.Save());

        var line = Assert.Single(lines);
        Assert.Equal(LogLevel.Error, line.Level);
        Assert.Contains("more than the 1 MB a preferences file may hold, so it would not read back; nothing was written (the previous file is kept)", line.Message);
        Assert.Equal(good, File.ReadAllBytes(PrefsPath));
        Assert.Equal(["prefs.json"], temp.Files());
        // A fresh store reads the earlier save, so the refused one cost nothing that was already
        // on disk.
        Assert.Equal("Gulpy", Open().GetString("name"));
    }

    [Fact]
    public void A_link_planted_as_the_temporary_file_is_not_written_through()
    {
        string victim = temp["victim.txt"];
        File.WriteAllText(victim, "keep me");
        var store = Open();
        // Writing to this path in the ordinary way would follow the link and overwrite the victim.
        File.CreateSymbolicLink(store.TempPath, victim);
        store.SetInt("level", 1);

        Assert.True(store.Save());

        Assert.Equal("keep me", File.ReadAllText(victim));
        Assert.Equal(1, Open().GetInt("level"));
        // The save used up the temporary name: the link is gone and the victim is still there as a
        // file of its own.
        Assert.Equal(["prefs.json", "victim.txt"], temp.Files());
    }

    [Fact]
    public void Temporary_files_of_saves_killed_half_way_are_removed_when_the_store_opens_and_nothing_else()
    {
        const int gone = 2_000_000_000; // beyond any process id the system hands out
        // Each name misses one condition for removal. The file must carry this store's name with a
        // leading dot, then a process id in digits, then .tmp, and that process must no longer be
        // running.
        string[] kept =
        [
            ".prefs.json.1.tmp",               // process 1 is running: its save may be under way
            ".prefs.json.12ab.tmp",            // not the store's pattern
            ".other.json.2000000000.tmp",      // another file's
            "prefs.json.2000000000.tmp",
            "notes.txt",
        ];
        foreach (var name in kept) File.WriteAllText(temp[name], "x");
        File.WriteAllText(temp[$".prefs.json.{gone}.tmp"], "half a file");
        File.WriteAllText(temp[$".prefs.json.{gone + 1}.tmp"], "another half");

        // The clean-up belongs to opening and happens even though there is no prefs.json to read.
        Open();

        // Sorted by character code to match the order Files gives, which puts the names with a
        // leading dot first.
        Assert.Equal(kept.Order(StringComparer.Ordinal), temp.Files());
        var line = Assert.Single(lines);
        Assert.Equal(LogLevel.Info, line.Level);
        // Both removals share one line that carries their count.
        Assert.Contains("removed 2 temporary file(s)", line.Message);
    }
}
