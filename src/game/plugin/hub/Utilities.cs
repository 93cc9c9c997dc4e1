using System.Collections;
using System.Text;
using Platform.Engine;
using Platform.Net;
using Platform.Os;
using Platform.Storage;

namespace VeskPlugin;

/// <summary>
/// The plugin library's fetch-and-cache helpers, for code that has no component of its own; their frame tasks
/// run on the hub of the world on this thread. Every relative path goes through the storage folder's guard
/// (nothing absolute, no "..", no way out through a link), files are read straight from disk on a worker,
/// saves make their folders and replace a file whole or not at all, and a fetch's callback runs exactly once.
/// </summary>
public static class Utilities
{
    /// <summary>The most bytes a cached or fetched file may hold.</summary>
    public const long MaxFileBytes = 8 << 20;

    /// <summary>Starts a frame task on the current world's hub (made if needed); the handle stops it.</summary>
    public static TaskHandle StartTask(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        return PluginManager.Instance.StartTask(routine);
    }

    /// <summary>
    /// Fetches <paramref name="path"/> from the cache in the game's storage, else from <paramref name="server"/>
    /// (caching what arrives), else from the files packed with the game; <paramref name="action"/> gets the
    /// file, or null when none of the three has it, exactly once.
    /// </summary>
    public static TaskHandle GetDataFromCacheOrInternetOrAssets(string server, string path, Action<FetchedData?> action) =>
        StartTask(CacheOrInternetOrAssets(server, path, action));

    /// <summary>The frame task behind <see cref="GetDataFromCacheOrInternetOrAssets"/>.</summary>
    public static IEnumerator CacheOrInternetOrAssets(string server, string path, Action<FetchedData?> action)
    {
        ArgumentNullException.ThrowIfNull(action);
        var world = World.Current ?? throw new InvalidOperationException("no world is running on this thread");
        var os = SystemServices.Of(world);
        FetchedData? found = null;

        // Downloads are a cache: kept in the desktop's cache folder where the app has one.
        var cache = os.App.CachePath ?? os.App.DataPath;
        if (!Resolve(world, cache, path, out var cached))
        {
            Deliver(world, action, null);
            yield break;
        }
        byte[]? local = null;
        yield return ReadOnWorker(cached, b => local = b);
        if (local is not null)
        {
            Deliver(world, action, new FetchedData(path, local, FetchSource.Cache));
            yield break;
        }
        PluginManager.Log("File not found at " + cached);

        if (os.Network.IsReachable && HttpService.IsWebAddress(server, out _, out _))
        {
            string address = server.TrimEnd('/') + "/" + path;
            PluginManager.Log("Downloading from " + address);
            var request = HttpService.Of(world).Get(address, MaxFileBytes);
            yield return Wait.Until(() => request.IsDone);
            if (request.Succeeded)
            {
                Save(world, cache, path, request.Bytes!);
                found = new FetchedData(path, request.Bytes!, FetchSource.Internet);
            }
            else world.Log.Info($"fetch: {request.Error}; trying the packed files");
        }
        if (found is null && os.App.StreamingAssetsPath is { Length: > 0 } packed && Resolve(world, packed, path, out var inAssets))
        {
            byte[]? asset = null;
            yield return ReadOnWorker(inAssets, b => asset = b);
            if (asset is not null) found = new FetchedData(path, asset, FetchSource.Assets);
        }
        Deliver(world, action, found);
    }

    /// <summary>Sends a GET for <paramref name="url"/> on the hub and hands <paramref name="action"/> the finished request, failed or not.</summary>
    public static TaskHandle SendGetRequest(string url, Action<HttpRequest> action) => StartTask(GET(url, action));

    /// <summary>The frame task behind <see cref="SendGetRequest"/>.</summary>
    public static IEnumerator GET(string url, Action<HttpRequest> action)
    {
        ArgumentNullException.ThrowIfNull(action);
        var world = World.Current ?? throw new InvalidOperationException("no world is running on this thread");
        PluginManager.Log("Sending GET request to " + url);
        var request = HttpService.Of(world).Get(url, MaxFileBytes);
        yield return Wait.Until(() => request.IsDone);
        try { action(request); }
        catch (Exception e) { world.Log.Error($"GET {url}: the caller's callback failed: {e.GetType().Name}: {e.Message}"); }
    }

    /// <summary>
    /// Writes <paramref name="data"/> to <paramref name="pathInStorage"/> in the game's storage, making the folders
    /// on the way and replacing any file there whole. False, with a log line, for a path outside the storage or a
    /// write that failed (the old file then stays as it was).
    /// </summary>
    public static bool SaveDataInPersistantStorage(string pathInStorage, byte[] data) =>
        SaveDataInPersistantStorage(World.Current ?? throw new InvalidOperationException("no world is running on this thread"), pathInStorage, data);

    /// <summary>The same as <see cref="SaveDataInPersistantStorage(string, byte[])"/> for a text (UTF-8).</summary>
    public static bool SaveTextInPersistantStorage(string pathInStorage, string content) =>
        SaveDataInPersistantStorage(pathInStorage, Encoding.UTF8.GetBytes(content ?? ""));

    /// <summary><see cref="SaveDataInPersistantStorage(string, byte[])"/> in a given world.</summary>
    public static bool SaveDataInPersistantStorage(World world, string pathInStorage, byte[] data)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(data);
        return Save(world, SystemServices.Of(world).App.DataPath, pathInStorage, data);
    }

    private static bool Save(World world, string? folder, string pathInStorage, byte[] data)
    {
        if (!Resolve(world, folder, pathInStorage, out var full)) return false;
        try
        {
            AtomicFile.Write(full, data);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            world.Log.Warn($"save {pathInStorage}: {e.Message}");
            return false;
        }
        PluginManager.Log("Saved " + full);
        return true;
    }

    private static bool Resolve(World world, string? folder, string path, out string full)
    {
        full = "";
        if (string.IsNullOrEmpty(folder))
        {
            world.Log.Warn($"\"{path}\": no storage folder here");
            return false;
        }
        if (!new StorageFolder(folder).TryResolve(path, out full, out var error))
        {
            world.Log.Warn(error);
            return false;
        }
        return true;
    }

    private static IEnumerator ReadOnWorker(string full, Action<byte[]?> done)
    {
        byte[]? bytes = null;
        var work = Task.Run(() =>
        {
            try { bytes = SafeFile.ReadAllBytes(full, MaxFileBytes, "a cached file"); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        });
        yield return Wait.Until(() => work.IsCompleted);
        done(bytes);
    }

    private static void Deliver(World world, Action<FetchedData?> action, FetchedData? data)
    {
        try { action(data); }
        catch (Exception e) { world.Log.Error($"fetch {data?.Path}: the caller's callback failed: {e.GetType().Name}: {e.Message}"); }
    }
}
