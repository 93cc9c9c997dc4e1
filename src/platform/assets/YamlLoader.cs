using Platform.Engine;
using Platform.Storage;

namespace Platform.Assets;

/// <summary>
/// Reads scene and template files into detached node trees. The whole tree is built and every field set
/// (references resolved last) before anything is returned, so the caller attaches a finished tree and
/// creation steps see it whole. Any problem is an <see cref="AssetFormatException"/> naming file, line
/// and column, except a <c>!ref</c> whose node or component is not there: that is one error log line
/// with the place, and the field stays empty, so one stale reference does not cost the whole scene.
/// </summary>
/// <remarks>
/// A scene is a mapping with <c>nodes:</c>, a list of root nodes; a template a mapping with <c>node:</c>,
/// one root. A node: <c>name</c> (required), <c>tag</c>, <c>layer</c> (a name), <c>active</c>,
/// <c>position</c> ([x, y] or [x, y, z]), <c>rotation</c> (degrees), <c>scale</c> (a number, [x, y] or
/// [x, y, z]), <c>components</c> (a list of <c>Type</c> or <c>Type: { field: value }</c>; a component's
/// <c>enabled</c> switch may be set like a field), <c>children</c>; or <c>template</c> (an instance,
/// renamed to the node's name) with <c>overrides</c> (path from the instance root → tag, layer, active,
/// transform, components, children). On an instance a listed component type is merged into the n-th
/// component of exactly that type (n counting the entries of that type) and added when there is none.
/// </remarks>
public sealed class YamlLoader
{
    /// <summary>The most a scene or template file may hold (the game's biggest is some 6 KB).</summary>
    public const long MaxFileBytes = 2 << 20;

    private readonly Resources resources;

    /// <summary>Creates a reader whose sprites, sounds and templates come from the resources.</summary>
    public YamlLoader(Resources resources)
    {
        ArgumentNullException.ThrowIfNull(resources);
        this.resources = resources;
    }

    /// <summary>Reads a scene from text; <paramref name="fileName"/> is what error messages call the file.</summary>
    public IReadOnlyList<Node> ReadScene(World world, string yamlText, string fileName) =>
        new YamlFileReader(resources, world, fileName).ReadScene(yamlText);

    /// <summary>Reads a template from text; <paramref name="fileName"/> is what error messages call the file.</summary>
    public Node ReadTemplate(World world, string yamlText, string fileName) =>
        new YamlFileReader(resources, world, fileName).ReadTemplate(yamlText);

    /// <summary>
    /// Reads an animation file from text: the <see cref="Anim.AnimationClip"/> or <see cref="Anim.AnimatorController"/>
    /// it holds, called <paramref name="assetName"/>. Throws <see cref="AssetFormatException"/> naming file and line.
    /// </summary>
    public IAsset ReadAnimation(string yamlText, string fileName, string assetName) =>
        new YamlFileReader(resources, resources.World, fileName).ReadAnimation(yamlText, assetName);

    /// <summary>The most a settings file may hold.</summary>
    public const long MaxSettingsBytes = 64 << 10;

    /// <summary>
    /// Reads a settings file in the assets folder (<paramref name="path"/>, relative to it): each of
    /// <paramref name="keys"/> that is given, with its value (null when left empty). Throws
    /// <see cref="AssetFormatException"/> naming file and line for anything else in it,
    /// <see cref="FileNotFoundException"/> when there is no file, <see cref="ArgumentException"/> for a path that
    /// leaves the assets, <see cref="IOException"/> for one that is not a regular file or is too big.
    /// </summary>
    public IReadOnlyDictionary<string, string?> LoadSettings(string path, IReadOnlyCollection<string> keys)
    {
        if (!resources.TryResolve("", path, ".yaml", out var full, out var error)) throw new ArgumentException(error);
        var shown = resources.DisplayName(full);
        return new YamlFileReader(resources, resources.World, shown)
            .ReadSettings(SafeFile.ReadAllText(full, MaxSettingsBytes, "a settings file", shown), keys);
    }

    /// <summary>
    /// Reads assets/scenes/<paramref name="sceneName"/>.yaml. Throws <see cref="AssetFormatException"/> for
    /// a file that cannot be read as written, <see cref="FileNotFoundException"/> when there is no file,
    /// <see cref="ArgumentException"/> for a name that leaves the scenes folder, <see cref="IOException"/> for a
    /// file that is not a regular file or holds more than <see cref="MaxFileBytes"/>.
    /// </summary>
    public IReadOnlyList<Node> LoadScene(World world, string sceneName)
    {
        if (!resources.TryResolve("scenes", sceneName, ".yaml", out var full, out var error))
            throw new ArgumentException(error);
        var shown = resources.DisplayName(full);
        return ReadScene(world, SafeFile.ReadAllText(full, MaxFileBytes, "a scene", shown), shown);
    }
}
