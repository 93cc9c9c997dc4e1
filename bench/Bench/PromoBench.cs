/*
 * Produces the promo rows of the table in two parts. Run first has Playing build a world whose
 * clip is already prepared and started, and times steps of that world. It then times clip
 * decoding, list parsing and bundle opening as plain calls outside any world. The clip and the
 * bundle are read from the promo assets folder, while List makes up its XML in memory. Run is an
 * iterator, so each measurement happens only when the caller asks for the next row.
 */
using System.Globalization;
using System.Text;
using Desktop.Imaging;
using Platform.Engine;
using Platform.Net;
using Platform.Render;
using Platform.Storage;
using Platform.UI;
using Platform.UI.Dialogs;
using Platform.UI.Text;
using PromoHost;

namespace Bench;

/// <summary>
/// The promotions: one World.Step while the promo clip plays into its picture on a canvas (fetched from the
/// promo host on 127.0.0.1, decoded by Skia), and, each off the frame loop, decoding the clip's frames, reading
/// a thumbnail list of 50 entries, and opening the hangar bundle with its hash checked.
/// </summary>
public static class PromoBench
{
    private const float Dt = 1f / 60f;

    public static IEnumerable<Row> Run()
    {
        var promo = Repository.Root() is { } root ? Path.Combine(root, "assets", "streaming", "promo") : null;
        // The clip and the bundle both come from this folder, so without it a single skipped row
        // stands for the whole benchmark.
        if (promo is null || !Directory.Exists(promo))
        {
            yield return Row.Skipped("promo", "no assets/streaming/promo found above the benchmark");
            yield break;
        }
        var clipBytes = File.ReadAllBytes(Path.Combine(promo, "videos", "cloud-hoppers.webp"));
        var decoder = new SkiaPictureDecoder();

        var (world, player) = Playing(promo, decoder);
        // A null player costs only this row; the measurements below need no world and still run.
        if (player is null)
        {
            yield return Row.Skipped("promo, a frame with the clip playing", "the clip did not become ready from the local host");
        }
        else
        {
            // 120 steps of 1/60 s make the 2 s named in the note. They run before the timing, so
            // collecting textures in the set adds nothing to the measured frames.
            var shown = new HashSet<Texture>();
            for (int i = 0; i < 120; i++)
            {
                world.Step(Dt);
                if (player.targetTexture!.Current is { } f) shown.Add(f);
            }
            var t = Measure.Each(() => world.Step(Dt), count: 2000);
            // Micros is in microseconds, so 100 is the 0.1 ms budget; a single allocated byte per
            // frame also misses it.
            yield return new Row("promo, a frame with the clip playing", $"{Measure.Micros(t.Micros)}, {Measure.Bytes(t.BytesPerCall)} / frame",
                "< 0.1 ms, 0 B / frame", t.Micros < 100 && t.BytesPerCall == 0, $"median frame, {t.Spread}; {shown.Count} of {player.Clip!.Frames.Count} frames shown in 2 s, {world.Render.DrawList.ItemCount} items drawn");
        }

        var decode = Measure.Each(() => decoder.DecodeFrames("clip", clipBytes, VideoPlayer.MaxFrames), count: 20, warmupCount: 5);
        yield return new Row("promo, decoding the clip (16 frames, 320x180)", Measure.Micros(decode.Micros), "< 50 ms", decode.Micros < 50_000,
            $"on a worker, once a clip; median, {decode.Spread}; {Measure.Bytes(decode.BytesPerCall)} a decode");

        var list = List(50);
        int seen = 0;
        // Count walks the whole selection, and storing it in seen lets the note show how many
        // entries were really read.
        var read = Measure.Each(() => seen = XmlFile.Parse(list).Select("LOAD/Img").Count(), count: 200, warmupCount: 20);
        yield return new Row("promo, reading a thumbnail list of 50 entries", Measure.Micros(read.Micros), "< 1 ms", read.Micros < 1000,
            $"once a start; median, {read.Spread}; {seen} entries, {list.Length} characters");

        var bundle = File.ReadAllBytes(Path.Combine(promo, "bundles", "hangar.zip"));
        // Hashed from the same bytes that are checked below, so the timed call covers the check
        // and the read that follows it.
        string hash = Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(bundle));
        var open = Measure.Each(() =>
        {
            if (AssetBundle.Matches(bundle, bundle.Length, hash, out _)) AssetBundle.Read("hangar.zip", bundle);
        }, count: 200, warmupCount: 20);
        yield return new Row("promo, checking and opening the hangar bundle", Measure.Micros(open.Micros), "< 5 ms", open.Micros < 5000,
            $"on a worker; median, {open.Spread}; {bundle.Length} bytes, {AssetBundle.Read("b", bundle).AssetNames.Count} entries");
    }

    /// <summary>
    /// Returns the world with a null player when the clip is not ready in time. The server stops on
    /// return, so the clip's bytes must be fetched before then.
    /// </summary>
    private static (World, VideoPlayer?) Playing(string promo, IPictureDecoder decoder)
    {
        Measure.FreshHeap();
        using var server = PromoServer.Start(promo);
        var world = new World(seed: 1);
        world.Log.Print = false;
        // The parameter's declared type makes this register under IPictureDecoder, not the
        // concrete class.
        world.SetService(decoder);
        var canvas = world.CreateNode("Canvas").AddComponent<Canvas>();
        var image = world.CreateNode("Clip", canvas.Node);
        image.AddComponent<RectTransform>().sizeDelta = new System.Numerics.Vector2(320, 180);
        var raw = image.AddComponent<RawImage>();
        var player = world.CreateNode("Screen").AddComponent<VideoPlayer>();
        player.url = server.Host + "/videos/cloud-hoppers.webp";
        // Player and image share one render texture, which is how the clip's frames reach the
        // canvas.
        player.targetTexture = raw.renderTexture = new RenderTexture("clip", 320, 180);
        // Blocks until the download ends; a failed request throws here instead of giving a null
        // player.
        using (var http = new System.Net.Http.HttpClient()) player.Prepare(http.GetByteArrayAsync(new Uri(player.url)).GetAwaiter().GetResult());
        // Stepping and sleeping by turns gives preparation time to finish, up to 1000 rounds or
        // roughly two seconds of sleep.
        for (int i = 0; i < 1000 && !player.isPrepared; i++)
        {
            world.Step(Dt);
            Thread.Sleep(2);
        }
        if (!player.isPrepared) return (world, null);
        player.Play();
        return (world, player);
    }

    private static string List(int entries)
    {
        var s = new StringBuilder("<LOAD>");
        // Priorities cycle from 1 to 5: entry 4 gets 5 and entry 5 gets 1 again.
        for (int i = 0; i < entries; i++)
            s.Append(CultureInfo.InvariantCulture, $"""<Img priority="{i % 5 + 1}" scale="0.2" Align="topright" Imagelink="https://promo.example/p{i}.png" ImageClicklink="https://promo.example/page{i}"/>""");
        return s.Append("</LOAD>").ToString();
    }
}
