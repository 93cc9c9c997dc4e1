using System.Collections;
using System.Globalization;
using System.Text.RegularExpressions;
using System.Xml;
using Platform.Assets;
using Platform.Audio;
using Platform.Engine;
using Platform.Net;
using Platform.Os;
using Platform.Render;
using Platform.Storage;

namespace VeskPlugin;

/// <summary>
/// Fetches one asset bundle from a server, keeps it in DownloadedAssetBundles in the game's storage, opens it and
/// hands out its pictures, sounds, templates and scenes. A download is trusted only when it matches the size and
/// SHA-256 that the server's bundle list (<see cref="BUNDLE_LIST"/>) gives for it, and reads as a bundle whose
/// every entry stays inside it; only then is it written, whole, in one step. Reading and checking run on a
/// worker, so the frame loop never waits for a bundle.
/// </summary>
public sealed partial class AssetManager
{
    /// <summary>The bundle list on the server, beside the bundles.</summary>
    public const string BUNDLE_LIST = "bundles.xml";

    /// <summary>The folder of downloaded bundles in the game's storage.</summary>
    public const string FOLDER = "DownloadedAssetBundles";

    private readonly World world;
    private readonly List<object> loaded = [];
    private BundleSceneSource? scenes;
    private List<string> sceneNames = [];

    /// <summary>The server address that bundle names are put after; it never changes.</summary>
    public readonly string uri;

    /// <summary>The opened bundle, or null.</summary>
    public AssetBundle? assetBundle;

    /// <summary>The asset loaded last.</summary>
    public object? bundleRequest;

    /// <summary>The game's storage folder followed by "/DownloadedAssetBundles" ("" with no storage).</summary>
    public readonly string localStoragePath;

    /// <summary>Download progress, in percent.</summary>
    public event DownloadProgressEventListener? downloadProgress;

    /// <summary>A loader for the server at <paramref name="uri"/> in <paramref name="world"/>.</summary>
    public AssetManager(World world, string uri)
    {
        ArgumentNullException.ThrowIfNull(world);
        this.world = world;
        this.uri = uri ?? "";
        localStoragePath = Storage is { } s ? Path.Combine(s.Root, FOLDER) : "";
    }

    /// <summary>Why the last download or open failed, or null when it did not.</summary>
    public string? LastError { get; private set; }

    /// <summary>The scene name the world loads the opened bundle's first scene by, once <see cref="LoadSceneFromBundle"/> ran.</summary>
    public string? LoadedSceneName { get; private set; }

    private StorageFolder? Storage =>
        SystemServices.Of(world).App.DataPath is { Length: > 0 } data ? new StorageFolder(data) : null;

    /// <summary>True for a plain file name a bundle may have: letters, digits, ".", "-" and "_", not starting with a dot.</summary>
    public static bool IsBundleName(string? name) => name is { Length: > 0 and <= 100 } && BundleName().IsMatch(name);

    [GeneratedRegex("^[A-Za-z0-9_-][A-Za-z0-9._-]*$")]
    private static partial Regex BundleName();

    /// <summary>
    /// True when the bundle folder holds a file named <paramref name="bundleName"/>; a missing folder is made
    /// and the answer is false.
    /// </summary>
    public bool IsBundlePresent(string bundleName)
    {
        if (localStoragePath.Length == 0 || !IsBundleName(bundleName)) return false;
        if (!Directory.Exists(localStoragePath))
        {
            try { Directory.CreateDirectory(localStoragePath); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { world.Log.Warn($"bundles: {e.Message}"); }
            return false;
        }
        foreach (var file in Directory.GetFiles(localStoragePath))
        {
            string name = Path.GetFileName(file);
            world.Log.Debug("file " + name);
            if (name == bundleName && SafeFile.KindOf(file, followLinks: false) == FileKind.Regular) return true;
        }
        return false;
    }

    /// <summary>
    /// Opens the bundle from storage, or downloads, checks, keeps and opens it. Ends with <see cref="assetBundle"/>
    /// set, or with <see cref="LastError"/> saying why not. Start it as a frame task.
    /// </summary>
    public IEnumerator DownloadOrLoadAssetBundle(string assetBundleName)
    {
        LastError = null;
        if (!IsBundleName(assetBundleName))
        {
            Fail($"\"{assetBundleName}\" is not a bundle name (letters, digits, '.', '-', '_')");
            yield break;
        }
        if (Storage is not { } storage)
        {
            Fail("no storage folder to keep bundles in");
            yield break;
        }
        if (!storage.TryResolve(FOLDER + "/" + assetBundleName, out var bundlePath, out var refused))
        {
            Fail(refused);
            yield break;
        }
        world.Log.Debug("bundle path " + bundlePath);
        if (IsBundlePresent(assetBundleName))
        {
            byte[]? kept = null;
            string? broken = null;
            var reading = Task.Run(() =>
            {
                try { kept = SafeFile.ReadAllBytes(bundlePath, AssetBundle.MaxBundleBytes, "an asset bundle"); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { broken = e.Message; }
            });
            yield return Wait.Until(() => reading.IsCompleted);
            if (kept is not null) yield return OpenOnWorker(assetBundleName, kept);
            if (assetBundle is not null && LastError is null)
            {
                world.Log.Debug("assetBundle " + assetBundle);
                yield break;
            }
            world.Log.Warn($"bundles: the kept {assetBundleName} cannot be opened ({broken ?? LastError}); it is fetched again");
            TryDelete(bundlePath);
            LastError = null;
        }

        if (!HttpService.IsWebAddress(uri, out _, out var why))
        {
            Fail($"no server to fetch {assetBundleName} from: {why}");
            yield break;
        }
        // The list first: without its size and hash a download is not trusted.
        var listRequest = HttpService.Of(world).Get(Join(uri, BUNDLE_LIST), 64 << 10);
        yield return Wait.Until(() => listRequest.IsDone);
        if (listRequest.Error is { } listError)
        {
            Fail($"no bundle list: {listError}");
            yield break;
        }
        if (FindEntry(listRequest.Text ?? "", assetBundleName, out var entryError) is not { } entry)
        {
            Fail(entryError);
            yield break;
        }
        var request = HttpService.Of(world).Get(Join(uri, assetBundleName), AssetBundle.MaxBundleBytes);
        while (!request.IsDone)
        {
            downloadProgress?.Invoke(Math.Min(99, (int)(request.Progress * 100)));
            yield return null;
        }
        if (request.Error is { } error)
        {
            Fail($"{assetBundleName}: {error}");
            yield break;
        }
        var bytes = request.Bytes!;
        if (bytes.Length == 0)
        {
            Fail($"{assetBundleName}: the server sent nothing");
            yield break;
        }
        if (!AssetBundle.Matches(bytes, entry.Size, entry.Sha256, out var mismatch))
        {
            Fail($"{assetBundleName} is not trusted: {mismatch}");
            yield break;
        }
        yield return OpenOnWorker(assetBundleName, bytes);
        if (assetBundle is null) yield break;
        try
        {
            AtomicFile.Write(bundlePath, bytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            world.Log.Warn($"bundles: {assetBundleName} is open but could not be kept: {e.Message}");
        }
        world.Log.Debug("assetBundle " + assetBundle);
    }

    private IEnumerator OpenOnWorker(string name, byte[] bytes)
    {
        AssetBundle? opened = null;
        string? error = null;
        var work = Task.Run(() =>
        {
            try { opened = AssetBundle.Read(name, bytes); }
            catch (InvalidDataException e) { error = e.Message; }
        });
        yield return Wait.Until(() => work.IsCompleted);
        if (opened is null)
        {
            Fail(error ?? "the bundle could not be read");
            yield break;
        }
        assetBundle?.Unload();
        assetBundle = opened;
    }

    // The list: <LOAD><Bundle name="..." size="..." sha256="..."/></LOAD>.
    private static BundleEntry? FindEntry(string text, string name, out string error)
    {
        error = "";
        XmlFile doc;
        try { doc = XmlFile.Parse(text, 64 << 10); }
        catch (XmlException e)
        {
            error = $"the bundle list is not readable: {e.Message}";
            return null;
        }
        if (!doc.HasRoot("LOAD", out var root))
        {
            error = $"the bundle list is not a list: its root is {root}, not <LOAD>";
            return null;
        }
        foreach (var b in doc.Select("LOAD/Bundle"))
        {
            if (XmlFile.Attribute(b, "name") != name) continue;
            if (!long.TryParse(XmlFile.Attribute(b, "size"), NumberStyles.None, CultureInfo.InvariantCulture, out long size)
                || XmlFile.Attribute(b, "sha256") is not { Length: 64 } sha)
            {
                error = $"the bundle list gives no size and SHA-256 for {name}";
                return null;
            }
            return new BundleEntry(name, size, sha);
        }
        error = $"the bundle list does not name {name}";
        return null;
    }

    /// <summary>
    /// The asset at <paramref name="assetName"/> in the opened bundle: a <see cref="Sprite"/> for a picture, an
    /// <see cref="AudioClip"/> for a WAV, a template <see cref="Node"/> for a YAML template, the text of anything
    /// else. Null, with a log line, when there is no such asset or it cannot be read.
    /// </summary>
    public object? LoadAsset(string assetName)
    {
        bundleRequest = null;
        if (assetBundle is not { IsUnloaded: false } bundle || bundle.ReadBytes(assetName) is not { } bytes)
        {
            world.Log.Warn($"bundles: no asset \"{assetName}\" in {(assetBundle is null ? "any open bundle" : assetBundle.Name)}");
            return null;
        }
        string shown = $"{bundle.Name}:{assetName}";
        try
        {
            object asset = Path.GetExtension(assetName).ToLowerInvariant() switch
            {
                ".svg" or ".png" or ".jpg" or ".jpeg" or ".webp" or ".gif" =>
                    Pictures.WholeSprite(Pictures.Decode(shown, bytes, world.GetService<IPictureDecoder>()), Constants.PPU),
                ".wav" => Clip(shown, bytes),
                ".yaml" when assetName.StartsWith("templates/", StringComparison.Ordinal) && world.GetService<Resources>() is { } resources =>
                    resources.Yaml.ReadTemplate(world, bundle.ReadText(assetName)!, shown),
                _ => bundle.ReadText(assetName)!,
            };
            loaded.Add(asset);
            bundleRequest = asset;
            return asset;
        }
        catch (Exception e) when (e is InvalidDataException or AssetFormatException or IOException)
        {
            world.Log.Warn($"bundles: {shown} cannot be read: {e.Message}");
            return null;
        }
    }

    private static AudioClip Clip(string shown, byte[] bytes)
    {
        using var stream = new MemoryStream(bytes, writable: false);
        var wav = WavFile.Read(stream, shown);
        return new AudioClip(shown, wav.Samples, wav.SampleRate, wav.Channels);
    }

    /// <summary>The paths of every asset in the opened bundle, or null when none is open.</summary>
    public string[]? GetAssetNames() => assetBundle is { IsUnloaded: false } b ? [.. b.AssetNames] : null;

    /// <summary>Unloads the opened bundle and forgets what was loaded from it (templates made from it are destroyed).</summary>
    public void UnloadAssets()
    {
        foreach (var a in loaded)
            if (a is Node { IsDestroyed: false } template) world.DestroyImmediate(template);
        loaded.Clear();
        bundleRequest = null;
        scenes?.Remove(sceneNames);
        sceneNames = [];
        LoadedSceneName = null;
        assetBundle?.Unload();
        assetBundle = null;
    }

    /// <summary>Loads the opened bundle's first scene at the end of this frame, when it holds one.</summary>
    public void LoadSceneFromBundle()
    {
        if (assetBundle is not { IsUnloaded: false, IsStreamedSceneAssetBundle: true } bundle) return;
        world.Log.Debug("isStreamedSceneAssetBundle " + "True");
        scenes = BundleSceneSource.Of(world);
        foreach (var path in bundle.ScenePaths)
        {
            string name = Path.GetFileNameWithoutExtension(path);
            sceneNames.Add(name);
            string full = scenes.Add(name, bundle.ReadText(path)!, $"{bundle.Name}:{path}");
            LoadedSceneName ??= full;
        }
        world.LoadScene(LoadedSceneName!);
    }

    private static string Join(string server, string name) => server.EndsWith('/') ? server + name : server + "/" + name;

    private void Fail(string why)
    {
        LastError = why;
        world.Log.Warn("bundles: " + why);
    }

    private void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { world.Log.Warn($"bundles: {e.Message}"); }
    }
}
