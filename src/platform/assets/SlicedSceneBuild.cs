using Platform.Engine;
using Platform.Storage;
using YamlDotNet.RepresentationModel;

namespace Platform.Assets;

/// <summary>
/// A scene file built in the background: a worker reads and parses it (nothing of the world is touched there),
/// then each <see cref="Step"/> on the frame loop builds a few slices (a root node, or one of its children
/// whole), in the order a whole load builds them, and the last sets every field. Problems are the loader's
/// usual one log line, and the build ends without a result.
/// </summary>
internal sealed class SlicedSceneBuild : ISceneBuild
{
    // Shares of the bar: reading on the worker, building the slices, setting the fields.
    private const float ParsedAt = 0.15f, BuiltAt = 0.95f;

    private readonly Resources resources;
    private readonly World world;
    private readonly string name;
    private readonly string shown = "";
    private readonly int slicesPerStep;
    private readonly Task<YamlMappingNode>? parsing;
    private YamlFileReader? reader;
    private int slices, built;

    public SlicedSceneBuild(Resources resources, World world, string? name, int slicesPerStep)
    {
        this.resources = resources;
        this.world = world;
        this.name = name ?? "";
        this.slicesPerStep = Math.Max(1, slicesPerStep);
        if (name is null) return; // already reported
        if (!resources.TryResolve("scenes", name, ".yaml", out var full, out var error))
        {
            world.Log.Error($"cannot load scene '{name}': {error}");
            return;
        }
        shown = resources.DisplayName(full);
        var file = shown;
        parsing = Task.Run(() => YamlFileReader.Parse(SafeFile.ReadAllText(full, YamlLoader.MaxFileBytes, "a scene", file), file, YamlFileReader.SceneExpected));
    }

    public float Progress { get; private set; }

    public IReadOnlyList<Node>? Result { get; private set; }

    public bool Step()
    {
        if (parsing is null) return true;
        try
        {
            if (reader is null)
            {
                if (!parsing.IsCompleted && !world.LoadsWaitForWorkers) return false;
                var top = parsing.GetAwaiter().GetResult();
                reader = new YamlFileReader(resources, world, shown);
                slices = Math.Max(1, reader.BeginScene(top));
                Progress = ParsedAt;
                return false;
            }
            int now = reader.BuildSlices(slicesPerStep);
            built += now;
            Progress = ParsedAt + (BuiltAt - ParsedAt) * Math.Min(1f, built / (float)slices);
            if (now == slicesPerStep) return false;
            Result = reader.FinishScene();
            Progress = 1;
            return true;
        }
        catch (AssetFormatException e)
        {
            world.Log.Error($"{e.Message} (scene '{name}' not loaded)");
        }
        catch (Exception e) when (e is FileNotFoundException or ArgumentException or IOException or UnauthorizedAccessException)
        {
            world.Log.Error($"cannot load scene '{name}': {e.Message}");
        }
        return true;
    }
}
