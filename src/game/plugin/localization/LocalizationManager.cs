using System.Text.Json;
using Platform.Engine;
using Platform.Os;
using Platform.Storage;

namespace VeskPlugin.Localization;

/// <summary>
/// A key-to-text table loaded from a JSON file among the app's packed files. The file is read and parsed on a
/// worker and the table swapped in on the frame loop, so a load never holds up a frame; until then the
/// manager is not ready. A file that does not read, or repeats a key, leaves it not ready with an error line.
/// <para>
/// It also speaks the game's language: <see cref="UseLanguage"/> reads the English table and the chosen
/// language's ("lang/CODE.json" among the packed files) at once, and <see cref="Text"/> answers from the
/// chosen one, else from English (one log line a missing key), so a screen is never left without words.
/// </para>
/// </summary>
public partial class LocalizationManager
{
    /// <summary>The text given for a key the table does not hold.</summary>
    public const string NOT_FOUND = "Localized text not found";

    /// <summary>The largest table file read; a text table is never near it.</summary>
    public const int MAX_FILE_BYTES = 4 << 20;

    private readonly World world;
    private Dictionary<string, string> localizedText = new(StringComparer.Ordinal);
    private bool isReady;
    private int loads; // a newer load makes the answer of an older one stale

    internal LocalizationManager(World world) => this.world = world;

    /// <summary>The manager of <paramref name="world"/>, made on first use; the hub serves the same one.</summary>
    public static LocalizationManager Of(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        return world.GetOrAddService(static w => new LocalizationManager(w));
    }

    /// <summary>True once a table was loaded.</summary>
    public bool IsReady => isReady;

    /// <summary>How many texts the table holds.</summary>
    public int Count => localizedText.Count;

    /// <summary>
    /// Loads the table from <paramref name="fileName"/> in the app's packed files folder. The call returns at once
    /// with the table empty; it is filled, and <paramref name="done"/> told whether it loaded, on the frame loop.
    /// A load overtaken by a later one does not fill the table and tells its caller false.
    /// </summary>
    public void LoadLocalizedText(string fileName, Action<bool>? done = null)
    {
        localizedText = new Dictionary<string, string>(StringComparer.Ordinal);
        isReady = false;
        int load = ++loads;
        var folder = SystemServices.Of(world).App.StreamingAssetsPath;
        string? error = null;
        string path = "";
        if (string.IsNullOrEmpty(folder)) error = "the app has no folder of packed files";
        else if (!new StorageFolder(folder).TryResolve(fileName ?? "", out path, out var why)) error = why;
        if (error is not null)
        {
            world.Log.Error($"cannot load the text table \"{fileName}\": {error}");
            world.FrameQueue.Post(() => done?.Invoke(false));
            return;
        }
        world.Log.Debug("path = " + path);
        Task.Run(() =>
        {
            var (table, failure) = Read(path);
            world.FrameQueue.Post(() => Finish(load, path, table, failure, done));
        });
    }

    /// <summary>The text for <paramref name="key"/>, or "Localized text not found".</summary>
    public string GetLocalizedValue(string key) =>
        key is not null && localizedText.TryGetValue(key, out var text) ? text : NOT_FOUND;

    private void Finish(int load, string path, Dictionary<string, string>? table, string? failure, Action<bool>? done)
    {
        if (load != loads)
        {
            // A later load replaced this one: its caller hears that this table did not load.
            world.Log.Debug($"the text table {path} was replaced by a later load");
            done?.Invoke(false);
            return;
        }
        if (table is null)
        {
            world.Log.Error($"cannot load the text table {path}: {failure}");
            done?.Invoke(false);
            return;
        }
        localizedText = table;
        isReady = true;
        world.Log.Debug("Data loaded, dictionary contains: " + table.Count + " entries");
        done?.Invoke(true);
    }

    // Runs on a worker: touches nothing but the file and its own table.
    private static (Dictionary<string, string>?, string?) Read(string path)
    {
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists) return (null, "no such file");
            if (info.Length > MAX_FILE_BYTES) return (null, $"larger than {MAX_FILE_BYTES} bytes");
            var data = Parse(File.ReadAllBytes(path));
            var table = new Dictionary<string, string>(StringComparer.Ordinal);
            for (int i = 0; i < data.items.Length; i++)
            {
                var item = data.items[i];
                if (!table.TryAdd(item.key, item.value)) return (null, $"item {i + 1}: the key \"{item.key}\" is there twice");
            }
            return (table, null);
        }
        catch (Exception e)
        {
            // Whatever went wrong, the frame loop must hear of it, or the table would wait for ever.
            return (null, e is JsonException or InvalidDataException or IOException ? e.Message : $"{e.GetType().Name}: {e.Message}");
        }
    }

    /// <summary>Reads a text table file; an <see cref="InvalidDataException"/> or <see cref="JsonException"/> says where it is wrong.</summary>
    public static LocalizationData Parse(ReadOnlySpan<byte> json)
    {
        if (json.StartsWith("\uFEFF"u8)) json = json[3..];
        var reader = new Utf8JsonReader(json, new JsonReaderOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        using var doc = JsonDocument.ParseValue(ref reader);
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object) throw new InvalidDataException($"expected an object, found {Kind(root)}");
        if (!root.TryGetProperty("items", out var items)) throw new InvalidDataException("no \"items\" array");
        if (items.ValueKind != JsonValueKind.Array) throw new InvalidDataException($"\"items\" should be an array, found {Kind(items)}");
        var list = new List<LocalizationItem>();
        int n = 0;
        foreach (var item in items.EnumerateArray())
        {
            n++;
            if (item.ValueKind != JsonValueKind.Object) throw new InvalidDataException($"item {n}: expected an object, found {Kind(item)}");
            list.Add(new LocalizationItem { key = Text(item, "key", n), value = Text(item, "value", n) });
        }
        return new LocalizationData { items = [.. list] };
    }

    private static string Text(JsonElement item, string name, int n)
    {
        if (!item.TryGetProperty(name, out var v)) throw new InvalidDataException($"item {n}: no \"{name}\"");
        if (v.ValueKind != JsonValueKind.String) throw new InvalidDataException($"item {n}: \"{name}\" should be a string, found {Kind(v)}");
        return v.GetString()!;
    }

    private static string Kind(JsonElement e) => e.ValueKind.ToString().ToLowerInvariant();
}
