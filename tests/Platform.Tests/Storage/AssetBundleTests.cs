/*
 * Checks that AssetBundle.Read turns the bytes of a zip into a list of entries or refuses the
 * archive as a whole, and that AssetBundle.Matches holds bytes against a listed size and hash. The
 * archives are built in memory, the small ones by Zip. A bundle gives out its entries until
 * Unload, after which a read returns null.
 */
using System.IO.Compression;
using System.Security.Cryptography;
using Platform.Storage;

namespace Platform.Tests.Storage;

public class AssetBundleTests
{
    /// <summary>
    /// The archive has to be closed before the bytes are taken, because a zip's directory is
    /// written at its end; leaveOpen keeps the stream usable after that. Names go in as given, even
    /// repeated ones, which the refusal tests rely on.
    /// </summary>
    private static byte[] Zip(params (string Name, string Text)[] entries)
    {
        using var into = new MemoryStream();
        using (var zip = new ZipArchive(into, ZipArchiveMode.Create, leaveOpen: true))
            foreach (var (name, text) in entries)
            {
                using var s = zip.CreateEntry(name).Open();
                s.Write(System.Text.Encoding.UTF8.GetBytes(text));
            }
        return into.ToArray();
    }

    [Fact]
    public void A_bundle_lists_its_entries_and_scenes_and_lets_go_of_them_when_unloaded()
    {
        var bundle = AssetBundle.Read("b.zip", Zip(("scenes/hangar.yaml", "nodes: []"), ("pictures/a.svg", "<svg/>"), ("notes/x.yaml", "x")));
        Assert.Equal(["scenes/hangar.yaml", "pictures/a.svg", "notes/x.yaml"], bundle.AssetNames);
        // The yaml file under notes is not counted as a scene; only the one under scenes is.
        Assert.Equal(["scenes/hangar.yaml"], bundle.ScenePaths);
        Assert.True(bundle.IsStreamedSceneAssetBundle);
        Assert.Equal("nodes: []", bundle.ReadText("scenes/hangar.yaml"));
        Assert.Null(bundle.ReadBytes("pictures/b.svg"));
        bundle.Unload();
        Assert.Null(bundle.ReadText("scenes/hangar.yaml"));
    }

    /// <summary>
    /// The last two names would stay inside the bundle, yet an empty or a dot segment is refused as
    /// well.
    /// </summary>
    [Theory]
    [InlineData("../escape.yaml")]
    [InlineData("scenes/../../escape.yaml")]
    [InlineData("/etc/passwd")]
    [InlineData("C:/windows/x")]
    [InlineData("scenes\\..\\x")]
    [InlineData("scenes//x")]
    [InlineData("./x")]
    public void A_bundle_with_an_entry_that_leaves_it_is_refused_whole(string name)
    {
        // A good entry comes first, to show that one bad name costs the whole bundle.
        var e = Assert.Throws<InvalidDataException>(() => AssetBundle.Read("evil.zip", Zip(("scenes/ok.yaml", "nodes: []"), (name, "x"))));
        Assert.Contains("refused", e.Message);
    }

    [Fact]
    public void Bytes_that_are_no_zip_or_repeat_an_entry_are_refused()
    {
        Assert.Throws<InvalidDataException>(() => AssetBundle.Read("x.zip", "<html>404</html>"u8.ToArray()));
        Assert.Contains("twice", Assert.Throws<InvalidDataException>(() => AssetBundle.Read("x.zip", Zip(("a", "1"), ("a", "2")))).Message);
    }

    [Fact]
    public void Entries_that_unpack_past_the_limit_are_refused()
    {
        using var into = new MemoryStream();
        using (var zip = new ZipArchive(into, ZipArchiveMode.Create, leaveOpen: true))
        {
            using var s = zip.CreateEntry("big.bin", CompressionLevel.SmallestSize).Open();
            var zeros = new byte[1 << 20];
            // The loop runs once more than the limit has whole mebibytes, so the total is past the
            // limit by at most one. Zeros pack so well that the archive itself stays small.
            for (int i = 0; i <= AssetBundle.MaxUnpackedBytes >> 20; i++) s.Write(zeros);
        }
        Assert.Contains("unpacks to more", Assert.Throws<InvalidDataException>(() => AssetBundle.Read("bomb.zip", into.ToArray())).Message);
    }

    [Theory]
    [InlineData(0, true, true)]    // as the list says
    [InlineData(1, true, false)]   // a byte more than the list says
    [InlineData(0, false, false)]  // another hash
    public void A_bundle_matches_its_list_only_by_both_size_and_hash(int extra, bool rightHash, bool matches)
    {
        var bytes = Zip(("a", "1"));
        string hash = Convert.ToHexStringLower(SHA256.HashData(rightHash ? bytes : [1, 2, 3]));
        // The extra goes on the listed size, not on the bytes, so in the second row the list names
        // one byte more than there is.
        Assert.Equal(matches, AssetBundle.Matches(bytes, bytes.Length + extra, hash, out var why));
        // The reason is empty exactly when the bytes match.
        Assert.Equal(matches, why.Length == 0);
    }

    [Fact]
    public void A_list_without_size_or_hash_trusts_nothing() =>
        Assert.False(AssetBundle.Matches([1], 0, "", out _));
}
