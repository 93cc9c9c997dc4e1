/*
 * Checks how SafeFile tells what lies at a path, reads a file up to a limit, decides whether a
 * path may be replaced and syncs a folder. The theories name a kind of thing, Make builds it in a
 * temp folder, and the SafeFile call is judged by its result or by the text of its exception.
 * xUnit builds a new instance for each case, so the folder starts empty every time and Dispose
 * removes it afterwards.
 */
using Platform.Storage;

namespace Platform.Tests.Storage;

public sealed class SafeFileTests : IDisposable
{
    private readonly TempFolder temp = new();

    public void Dispose() => temp.Dispose();

    /// <summary>Puts a thing of the named kind at a path in the folder, and gives the path.</summary>
    private string Make(string kind)
    {
        // The kind doubles as the file name, so helpers such as "target" and "dir" need names that
        // are not kinds themselves.
        string path = temp[kind];
        switch (kind)
        {
            case "regular": File.WriteAllText(path, "plain"); break;
            case "folder": Directory.CreateDirectory(path); break;
            case "fifo": SpecialFiles.Fifo(path); break;
            // Making a device node takes special rights, a link to an existing one does not. That
            // is why the table expects SymbolicLink for it when links are not followed.
            case "device": File.CreateSymbolicLink(path, "/dev/zero"); break;
            case "link": File.WriteAllText(temp["target"], "aimed at"); File.CreateSymbolicLink(path, temp["target"]); break;
            case "dangling": File.CreateSymbolicLink(path, temp["gone"]); break;
            case "link-to-folder": Directory.CreateDirectory(temp["dir"]); File.CreateSymbolicLink(path, temp["dir"]); break;
            case "missing": break;
            // The parent of the returned path is a regular file, so the system answers "not a
            // directory" instead of "no such file"; KindOf must give Missing for both.
            case "under-a-file": File.WriteAllText(temp["file"], "x"); return temp["file/under"];
        }
        return path;
    }

    [Theory]
    [InlineData("regular", FileKind.Regular, FileKind.Regular)]
    [InlineData("folder", FileKind.Directory, FileKind.Directory)]
    [InlineData("fifo", FileKind.Fifo, FileKind.Fifo)]
    [InlineData("device", FileKind.CharacterDevice, FileKind.SymbolicLink)]
    [InlineData("link", FileKind.Regular, FileKind.SymbolicLink)]
    [InlineData("dangling", FileKind.Missing, FileKind.SymbolicLink)]
    [InlineData("link-to-folder", FileKind.Directory, FileKind.SymbolicLink)]
    [InlineData("missing", FileKind.Missing, FileKind.Missing)]
    [InlineData("under-a-file", FileKind.Missing, FileKind.Missing)]
    public void The_kind_of_a_path_is_told_with_links_followed_or_not(string kind, FileKind followed, FileKind itself)
    {
        string path = Make(kind);

        Assert.Equal(followed, SafeFile.KindOf(path));
        Assert.Equal(itself, SafeFile.KindOf(path, followLinks: false));
    }

    [Theory]
    [InlineData("fifo", "a named pipe (FIFO)")]
    [InlineData("device", "a character device")]
    [InlineData("folder", "a folder")]
    [InlineData("link-to-folder", "a folder")]
    public void What_is_not_a_regular_file_is_refused_without_waiting_on_it(string kind, string described)
    {
        string path = Make(kind);

        // Opening a FIFO to read blocks until a writer comes, so the read runs under a time limit.
        // Record.Exception hands the exception back as a value; thrown inside the task, it would
        // arrive wrapped in an AggregateException and fail the type check below.
        var e = SpecialFiles.WithoutWaitingOn(path, () => Record.Exception(() => SafeFile.ReadAllBytes(path, 1024, "a test file", "shown.txt")));

        var io = Assert.IsType<IOException>(e);
        Assert.Equal($"shown.txt is {described}, not a regular file; it is not read", io.Message);
    }

    [Fact]
    public void A_file_is_read_up_to_its_limit_and_refused_past_it_and_a_missing_one_is_not_found()
    {
        File.WriteAllBytes(temp["full"], new byte[1000]);
        // One byte past the limit, against exactly 1000 in "full": the limit itself is still
        // allowed.
        File.WriteAllBytes(temp["over"], new byte[1001]);
        File.WriteAllText(temp["bom"], "\uFEFFhello ü");

        Assert.Equal(1000, SafeFile.ReadAllBytes(temp["full"], 1000, "a test file").Length);
        var e = Assert.Throws<IOException>(() => SafeFile.ReadAllBytes(temp["over"], 1000, "a test file", "over.txt"));
        Assert.Equal("over.txt holds 1001 bytes; a test file holds at most 1000 bytes, so it is not read", e.Message);
        // The file begins with the three bytes of the UTF-8 byte order mark, which must not show
        // up in the text.
        Assert.Equal("hello ü", SafeFile.ReadAllText(temp["bom"], 1000, "a test file"));
        Assert.Throws<FileNotFoundException>(() => SafeFile.ReadAllText(temp["nothing"], 1000, "a test file"));
        // A link to a regular file is read through.
        Assert.Equal("aimed at", SafeFile.ReadAllText(Make("link"), 1000, "a test file"));
    }

    [Theory]
    [InlineData("regular", null)]
    [InlineData("missing", null)]
    [InlineData("link", "a symbolic link")]
    [InlineData("dangling", "a symbolic link")]
    [InlineData("fifo", "a named pipe (FIFO)")]
    [InlineData("folder", "a folder")]
    public void Only_nothing_or_a_regular_file_may_be_replaced(string kind, string? refused)
    {
        // A link is refused here even when it leads to a regular file, unlike in reading, which
        // goes through it.
        string path = Make(kind);

        var e = Record.Exception(() => SafeFile.CheckReplaceable(path, "shot.png"));

        if (refused is null) Assert.Null(e);
        else Assert.Equal($"shot.png is {refused}, not a regular file; it is left as it is", Assert.IsType<IOException>(e).Message);
    }

    [Fact]
    public void Syncing_a_folder_asks_the_system_and_a_missing_folder_says_so()
    {
        SafeFile.SyncFolder(temp.Path);

        var e = Assert.Throws<IOException>(() => SafeFile.SyncFolder(temp["no-such-folder"]));
        Assert.Contains(temp["no-such-folder"], e.Message);
    }
}
