/*
 * Checks which relative paths StorageFolder.TryResolve accepts and which it refuses, judged by its
 * result, the full path and the error text. The constructor builds a real tree for each case, with
 * links that stay inside, lead out, form a chain, dangle or loop, and then makes a StorageFolder
 * on its root. The last test reaches the same tree through a link to the root.
 */
using Platform.Storage;

namespace Platform.Tests.Storage;

public sealed class StorageFolderTests : IDisposable
{
    private readonly TempFolder temp = new();
    private readonly string root;
    private readonly StorageFolder folder;

    // root/                      the storage folder
    //   sub/file.txt
    //   inside  -> sub           a link that stays inside
    //   outdir  -> ../outside    a relative link out
    //   outfile -> /abs/outside/secret.txt
    //   hop     -> hop2 -> /abs/outside
    //   dangling -> /abs/outside/not-yet
    //   loop    -> loop2 -> loop
    // outside/secret.txt
    public StorageFolderTests()
    {
        root = temp["root"];
        string outside = temp["outside"];
        Directory.CreateDirectory(Path.Combine(root, "sub"));
        Directory.CreateDirectory(outside);
        File.WriteAllText(Path.Combine(root, "sub", "file.txt"), "in");
        File.WriteAllText(Path.Combine(outside, "secret.txt"), "out");
        Directory.CreateSymbolicLink(Path.Combine(root, "inside"), "sub");
        // A relative target is read from the folder that holds the link, so this one leads from
        // root to its sibling "outside".
        Directory.CreateSymbolicLink(Path.Combine(root, "outdir"), "../outside");
        File.CreateSymbolicLink(Path.Combine(root, "outfile"), Path.Combine(outside, "secret.txt"));
        Directory.CreateSymbolicLink(Path.Combine(root, "hop2"), outside);
        Directory.CreateSymbolicLink(Path.Combine(root, "hop"), "hop2");
        File.CreateSymbolicLink(Path.Combine(root, "dangling"), Path.Combine(outside, "not-yet"));
        // A link can be made before its target exists, which is what allows the loop: "loop2" is
        // only made on the next line.
        File.CreateSymbolicLink(Path.Combine(root, "loop"), "loop2");
        File.CreateSymbolicLink(Path.Combine(root, "loop2"), "loop");
        folder = new StorageFolder(root);
    }

    public void Dispose() => temp.Dispose();

    [Theory]
    [InlineData("prefs.json")]
    [InlineData("sub/file.txt")]
    [InlineData("new/folder/not-made-yet.txt")]
    [InlineData("./sub/./file.txt")]
    [InlineData("inside/file.txt")]          // a link to a folder inside is fine
    [InlineData("inside/new.txt")]
    [InlineData("a name with spaces/ü.txt")]
    [InlineData("sub\\back\\slash.txt")]     // on Linux a backslash is only a character of the name
    public void Paths_inside_resolve_below_the_root(string relative)
    {
        // Nothing has to exist for a path to be accepted; "new/folder/not-made-yet.txt" resolves
        // with none of its folders made.
        Assert.True(folder.TryResolve(relative, out var full, out var error), error);
        Assert.Equal("", error);
        // GetFullPath drops "." segments but leaves links alone: "./sub/./file.txt" becomes
        // root/sub/file.txt, while "inside/file.txt" must stay root/inside/file.txt and not turn
        // into root/sub/file.txt.
        Assert.Equal(Path.GetFullPath(Path.Combine(root, relative)), full);
        // The separator matters: without it a sibling such as "root2" would also pass as a path
        // below the root.
        Assert.StartsWith(root + Path.DirectorySeparatorChar, full);
    }

    [Theory]
    [InlineData("", "empty")]
    [InlineData("/etc/passwd", "absolute")]
    [InlineData("/", "absolute")]
    [InlineData("\\server\\share", "absolute")]
    [InlineData("..", "\"..\"")]
    [InlineData("../outside/secret.txt", "\"..\"")]
    [InlineData("sub/../../outside/secret.txt", "\"..\"")]
    [InlineData("sub/../prefs.json", "\"..\"")]   // refused even where it would stay inside
    [InlineData("sub\\..\\..\\x", "\"..\"")]
    [InlineData("a\0b", "NUL")]
    [InlineData("outdir/secret.txt", "symbolic link")]
    [InlineData("outdir", "symbolic link")]
    [InlineData("outdir/new.txt", "symbolic link")]
    [InlineData("outfile", "symbolic link")]
    [InlineData("hop/secret.txt", "symbolic link")]   // a chain of links
    [InlineData("dangling", "symbolic link")]         // writing through it would create a file outside
    [InlineData("loop/x", "symbolic links")]
    public void Paths_that_leave_the_folder_are_refused(string relative, string reason)
    {
        // Backslashes count towards a refusal, so "sub\..\..\x" fails for its ".." although a
        // backslash is otherwise accepted as part of a name.
        Assert.False(folder.TryResolve(relative, out var full, out var error));
        // On a refusal the path is the empty string, so no half-resolved path comes out with the
        // error.
        Assert.Equal("", full);
        Assert.Contains(reason, error);
    }

    [Fact]
    public void A_root_given_through_a_link_still_accepts_its_own_files_and_refuses_the_outside()
    {
        string alias = temp["alias"];
        Directory.CreateSymbolicLink(alias, root);
        var viaLink = new StorageFolder(alias);

        // Root keeps the path as it was given, and results are built below it. The check for
        // leaving the folder must still allow for the root being a link itself, or the folder's
        // own files would seem to lie outside.
        Assert.Equal(alias, viaLink.Root);
        Assert.True(viaLink.TryResolve("sub/file.txt", out var full, out var error), error);
        Assert.Equal(Path.Combine(alias, "sub", "file.txt"), full);
        Assert.Equal("in", File.ReadAllText(full));
        Assert.False(viaLink.TryResolve("outdir/secret.txt", out _, out _));
    }
}
