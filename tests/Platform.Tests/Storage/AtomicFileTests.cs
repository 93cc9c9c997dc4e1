/*
 * Checks that AtomicFile.Write makes missing folders and replaces an old file, and that a write
 * which cannot succeed leaves what stands at the path alone.
 */
using Platform.Storage;

namespace Platform.Tests.Storage;

public class AtomicFileTests
{
    [Fact]
    public void A_write_makes_its_folders_and_replaces_the_old_file_leaving_nothing_beside_it()
    {
        using var temp = new TempFolder();
        var path = temp["a/b/c.txt"];
        AtomicFile.Write(path, "one"u8);
        AtomicFile.Write(path, "two"u8);
        Assert.Equal("two", File.ReadAllText(path));
        Assert.Equal(["a/b/c.txt"], temp.Files());
    }

    [Fact]
    public void A_folder_where_the_file_should_be_is_left_as_it_is()
    {
        using var temp = new TempFolder();
        Directory.CreateDirectory(temp["x/inner"]);
        Assert.Throws<IOException>(() => AtomicFile.Write(temp["x"], "data"u8));
        Assert.True(Directory.Exists(temp["x/inner"]));
        // Files lists no folders, so an empty result means the failed write left no file of its
        // own.
        Assert.Empty(temp.Files());
    }
}
