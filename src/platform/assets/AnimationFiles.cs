using Platform.Anim;
using Platform.Engine;

namespace Platform.Assets;

/// <summary>
/// The animation clips and controllers of one <see cref="Resources"/>, by path ("Anim/juice-machine/pour"
/// → anim/juice-machine/pour.yaml; the "Anim/" prefix is optional), each read once. A file that cannot be
/// read is written to the log once, naming its file and line, and loads as nothing.
/// </summary>
internal sealed class AnimationFiles(Resources resources)
{
    private const string Prefix = "Anim/";

    private readonly Dictionary<string, IAsset> loaded = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Exception> broken = new(StringComparer.Ordinal);
    private readonly HashSet<string> logged = new(StringComparer.Ordinal);
    private readonly List<string> inProgress = [];

    /// <summary>A problem with the path itself (not found, the other kind of file, a loop), placed by the caller.</summary>
    internal sealed class Problem(string message) : Exception(message);

    /// <summary>The asset of type T at the path, or null with one log line.</summary>
    public T? Load<T>(string path) where T : class, IAsset
    {
        try
        {
            return Get<T>(path ?? "");
        }
        catch (Exception e) when (e is AssetFormatException or Problem)
        {
            Report(path ?? "", e, KindOf(typeof(T)));
            return null;
        }
    }

    /// <summary>Whatever the file at the path holds, or null with one log line (the asset check reads every file so).</summary>
    public IAsset? LoadAny(string path)
    {
        try
        {
            return GetFile(path);
        }
        catch (Exception e) when (e is AssetFormatException or Problem)
        {
            Report(path, e, "animation");
            return null;
        }
    }

    private void Report(string path, Exception e, string kind)
    {
        if (!logged.Add(Key(path))) return;
        resources.World.Log.Error(e is Problem ? $"cannot load {kind} '{path}': {e.Message}" : e.Message);
    }

    /// <summary>The asset of type T at the path; throws the file's own error, or a problem for the caller to place.</summary>
    internal T Get<T>(string path) where T : class, IAsset
    {
        var asset = GetFile(path);
        if (asset is T t) return t;
        throw new Problem($"'{path}' is {Article(KindOf(asset.GetType()))}, not {Article(KindOf(typeof(T)))}");
    }

    private IAsset GetFile(string path)
    {
        var key = Key(path);
        if (loaded.TryGetValue(key, out var asset)) return asset;
        if (broken.TryGetValue(key, out var failure)) throw failure;
        if (inProgress.Contains(key)) throw new Problem($"'{path}' is the file being read");
        if (!resources.TryResolve("anim", key, ".yaml", out var full, out var error)) throw new Problem(error);
        var shown = resources.DisplayName(full);
        var text = Resources.ReadYamlText(full, shown, "an animation", $"{shown} not found", m => new Problem(m));
        inProgress.Add(key);
        try
        {
            asset = new YamlFileReader(resources, resources.World, shown).ReadAnimation(text, Prefix + key);
        }
        catch (Exception e) when (e is AssetFormatException or Problem)
        {
            broken[key] = e;
            throw;
        }
        finally
        {
            inProgress.RemoveAt(inProgress.Count - 1);
        }
        loaded[key] = asset;
        return asset;
    }

    private static string Key(string path) => path.StartsWith(Prefix, StringComparison.Ordinal) ? path[Prefix.Length..] : path;

    private static string KindOf(Type t) => t == typeof(AnimationClip) ? "clip" : t == typeof(AnimatorController) ? "controller" : "animation";

    private static string Article(string kind) => kind == "clip" ? "a clip" : kind == "controller" ? "an animator controller" : "an animation";
}
