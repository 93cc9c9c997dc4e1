using System.Numerics;
using Platform.Anim;
using Platform.Audio;
using Platform.Engine;
using Platform.Render;
using Platform.Storage;
using Platform.UI;
using Platform.UI.Dialogs;
using Platform.UI.Text;

namespace Platform.Assets;

/// <summary>
/// Built-in resources by path, one set per world (register it with <c>world.SetService(resources)</c>):
/// sprites ("props/bags/bag" → assets/sprites/props/bags/bag.svg), sounds ("Audio/drop" →
/// assets/audio/drop.wav), templates ("props/suitcase" → assets/templates/props/suitcase.yaml) and
/// animation clips and controllers ("Anim/juice-machine/pour" → assets/anim/juice-machine/pour.yaml).
/// Everything is cached. A missing or broken picture or sound is written to the log once and replaced by
/// a visible placeholder or a silent clip, so the game goes on.
/// </summary>
public sealed class Resources
{
    /// <summary>The side of the placeholder picture in pixels.</summary>
    public const int PlaceholderSize = 100;

    /// <summary>The most a sprite file may hold (the biggest picture of the game is some 50 KB).</summary>
    public const long MaxSpriteBytes = 1 << 20;

    /// <summary>How deep templates may nest inside templates; the game's go 3 deep.</summary>
    public const int MaxTemplateDepth = 16;

    /// <summary>The most a font file may hold (the game's are some 130 KB each).</summary>
    public const long MaxFontBytes = 4 << 20;

    /// <summary>The most a sound file may hold: minutes of CD-quality music.</summary>
    public const long MaxSoundBytes = 32 << 20;

    private readonly Dictionary<string, Sprite> sprites = new(StringComparer.Ordinal);
    private readonly Dictionary<string, AudioClip> clips = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Font?> fonts = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Node> templates = new(StringComparer.Ordinal);
    private readonly Dictionary<string, AssetFormatException> brokenTemplates = new(StringComparer.Ordinal);
    private readonly HashSet<string> loggedTemplates = new(StringComparer.Ordinal);
    private readonly List<string> templatesInProgress = [];
    private readonly List<Texture> textures = [];
    private readonly Dictionary<Type, Func<string, IAsset?>> loaders = [];
    private readonly HashSet<Type> added = [];
    private readonly StorageFolder rootFolder;

    /// <summary>
    /// Creates the resources of a world over an assets folder; scene files may name the component types of
    /// <paramref name="components"/> (the platform's own when none is given).
    /// </summary>
    public Resources(World world, string assetRoot, ComponentCatalog? components = null)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentException.ThrowIfNullOrWhiteSpace(assetRoot);
        World = world;
        Root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(assetRoot));
        Components = components ?? new ComponentCatalog();
        rootFolder = new StorageFolder(Root);
        Yaml = new YamlLoader(this);
        Animations = new AnimationFiles(this);
        // The built-in kinds do their own caching and logging; a new kind is one more row.
        loaders[typeof(Sprite)] = LoadSprite;
        loaders[typeof(Texture)] = path => LoadSprite(path).Texture;
        loaders[typeof(AudioClip)] = LoadClip;
        loaders[typeof(AnimationClip)] = LoadAnimation;
        loaders[typeof(AnimatorController)] = LoadController;
        loaders[typeof(Font)] = LoadFont;
    }

    /// <summary>The component types scene and template files may name.</summary>
    public ComponentCatalog Components { get; }

    /// <summary>The world the resources belong to (templates are built in it).</summary>
    public World World { get; }

    /// <summary>The assets folder.</summary>
    public string Root { get; }

    /// <summary>The scene and template reader over these resources.</summary>
    public YamlLoader Yaml { get; }

    internal AnimationFiles Animations { get; }

    /// <summary>Raised once per new texture, placeholders included (the desktop rasterises it here).</summary>
    public event Action<Texture>? TextureLoaded;

    /// <summary>Every texture loaded so far, in load order.</summary>
    public IEnumerable<Texture> LoadedTextures => textures;

    /// <summary>
    /// The assets folder: the folder named by the environment variable <paramref name="variable"/> when it is
    /// set to one, else the first folder with assets/scenes found walking up from the program's folder, then
    /// from the current directory; null when none.
    /// </summary>
    public static string? LocateAssetRoot(string? variable = null)
    {
        var env = variable is null ? null : Environment.GetEnvironmentVariable(variable);
        if (!string.IsNullOrWhiteSpace(env) && Directory.Exists(env)) return Path.GetFullPath(env);
        return FindAssetsAbove(AppContext.BaseDirectory) ?? FindAssetsAbove(Directory.GetCurrentDirectory());
    }

    /// <summary>The first "assets" folder with a scenes folder in it, from <paramref name="start"/> upwards; null when none.</summary>
    public static string? FindAssetsAbove(string start)
    {
        for (var dir = new DirectoryInfo(Path.GetFullPath(start)); dir is not null; dir = dir.Parent)
        {
            var assets = Path.Combine(dir.FullName, "assets");
            if (Directory.Exists(Path.Combine(assets, "scenes"))) return assets;
        }
        return null;
    }

    // ---- sprites ----

    /// <summary>
    /// The sprite at a path under sprites/ (the whole picture, its pivot and markers, 100 px per unit).
    /// A missing or broken picture gives one log line and a magenta checker placeholder.
    /// </summary>
    public Sprite LoadSprite(string path)
    {
        path ??= "";
        if (sprites.TryGetValue(path, out var cached)) return cached;
        var sprite = ReadSprite(path) ?? Placeholder(path);
        sprites[path] = sprite;
        textures.Add(sprite.Texture);
        try { TextureLoaded?.Invoke(sprite.Texture); }
        catch (Exception e) { World.Log.Error($"texture '{path}': a listener failed: {e.GetType().Name}: {e.Message}"); }
        return sprite;
    }

    private Sprite? ReadSprite(string path) => ReadFile("sprite", path, "sprites", path, ".svg", (full, shown) =>
    {
        var text = SafeFile.ReadAllText(full, MaxSpriteBytes, "a sprite", shown);
        var info = SvgInfo.Parse(text, shown);
        // Only what the picture holds itself is drawn: links to other files or the network are left out.
        text = SvgSanitizer.Clean(text, out var dropped);
        if (dropped.Count > 0)
            World.Log.Warn($"{shown}: drawn without {SvgSanitizer.Describe(dropped)}");
        var texture = new Texture(path, info.Width, info.Height, text);
        return new Sprite(path, texture, new RectF(0, 0, info.Width, info.Height), info.Pivot,
            SvgInfo.PixelsPerUnit, info.Markers, info.Lines);
    });

    // Resolves a file of an asset, reads it, and turns every way it can fail into one log line and null.
    private T? ReadFile<T>(string kind, string path, string folder, string inFolder, string extension, Func<string, string, T> read)
        where T : class
    {
        if (!TryResolve(folder, inFolder, extension, out var full, out var error))
        {
            World.Log.Error($"cannot load {kind} '{path}': {error}");
            return null;
        }
        var shown = DisplayName(full);
        try
        {
            return read(full, shown);
        }
        catch (Exception e) when (e is InvalidDataException or IOException or UnauthorizedAccessException)
        {
            // The readers' own messages (and the file checks') already name the file and line.
            var why = e is InvalidDataException || e.Message.StartsWith(shown, StringComparison.Ordinal) ? e.Message : $"{shown}: {e.Message}";
            World.Log.Error($"cannot load {kind} '{path}': {why}");
            return null;
        }
    }

    private static Sprite Placeholder(string path)
    {
        var texture = new Texture(path, PlaceholderSize, PlaceholderSize, null, isPlaceholder: true)
        {
            Pixels = CheckerPixels(),
        };
        return Sprite.Whole(path, texture, new Vector2(0.5f, 0.5f));
    }

    // Magenta and white squares: loud enough that nobody mistakes it for art.
    private static byte[] CheckerPixels()
    {
        const int cell = PlaceholderSize / 4;
        var pixels = new byte[PlaceholderSize * PlaceholderSize * 4];
        for (int y = 0; y < PlaceholderSize; y++)
        for (int x = 0; x < PlaceholderSize; x++)
        {
            bool magenta = (x / cell + y / cell) % 2 == 0;
            int i = (y * PlaceholderSize + x) * 4;
            pixels[i] = 255;
            pixels[i + 1] = magenta ? (byte)0 : (byte)255;
            pixels[i + 2] = 255;
            pixels[i + 3] = 255;
        }
        return pixels;
    }

    // ---- sounds ----

    /// <summary>
    /// The clip at a sound path ("Audio/drop" → audio/drop.wav; the "Audio/" prefix is optional).
    /// A missing or broken file gives one log line and a silent clip.
    /// </summary>
    public AudioClip LoadClip(string path)
    {
        path ??= "";
        if (clips.TryGetValue(path, out var cached)) return cached;
        var clip = ReadClip(path) ?? AudioClip.Silent(path);
        clips[path] = clip;
        return clip;
    }

    private AudioClip? ReadClip(string path)
    {
        var inFolder = path.StartsWith("Audio/", StringComparison.Ordinal) ? path["Audio/".Length..] : path;
        return ReadFile("sound", path, "audio", inFolder, ".wav", (full, shown) =>
        {
            using var stream = SafeFile.OpenRead(full, MaxSoundBytes, "a sound", shown);
            var wav = WavFile.Read(stream, shown);
            return new AudioClip(path, wav.Samples, wav.SampleRate, wav.Channels);
        });
    }

    // ---- fonts ----

    /// <summary>
    /// The font at a path under fonts/: a family name ("Comfortaa" → Comfortaa-Regular.ttf, with
    /// Comfortaa-Bold.ttf as its bold face when there is one) or one file ("Comfortaa-Bold"). Null, with one
    /// log line, when it cannot be read; labels then draw nothing.
    /// </summary>
    public Font? LoadFont(string path)
    {
        path ??= "";
        if (fonts.TryGetValue(path, out var cached)) return cached;
        Font? font = null;
        if (TryResolve("fonts", path + "-Regular", ".ttf", out var family, out _) && File.Exists(family))
        {
            var regular = ReadFace(path, path + "-Regular");
            var boldFile = TryResolve("fonts", path + "-Bold", ".ttf", out var b, out _) && File.Exists(b);
            if (regular is not null) font = new Font(path, regular, boldFile ? ReadFace(path, path + "-Bold") : null);
        }
        else if (ReadFace(path, path) is { } face) font = new Font(path, face);
        fonts[path] = font;
        return font;
    }

    private FontFace? ReadFace(string path, string file) => ReadFile("font", path, "fonts", file, ".ttf", (full, shown) =>
    {
        using var stream = SafeFile.OpenRead(full, MaxFontBytes, "a font", shown);
        using var copy = new MemoryStream();
        stream.CopyTo(copy);
        return FontFace.Read(copy.ToArray(), shown);
    });

    // ---- animations ----

    /// <summary>The clip at an animation path; null with one log line (file and line) when it cannot be read.</summary>
    public AnimationClip? LoadAnimation(string path) => Animations.Load<AnimationClip>(path);

    /// <summary>The animator controller at an animation path; null with one log line when it cannot be read.</summary>
    public AnimatorController? LoadController(string path) => Animations.Load<AnimatorController>(path);

    // ---- any asset ----

    /// <summary>
    /// An asset by type and path: sprites, textures (the sprite's picture), sound clips, animation clips and
    /// controllers, and any type with a
    /// loader added by <see cref="AddLoader{T}"/>. Null with a log line for a type nobody loads.
    /// </summary>
    public T? Load<T>(string path) where T : class, IAsset => Load(typeof(T), path) as T;

    /// <summary>
    /// Adds the loader of another asset type (it does its own caching; what it throws is logged and loads as
    /// null). The built-in kinds keep their own loaders.
    /// </summary>
    public void AddLoader<T>(Func<string, T?> loader) where T : class, IAsset
    {
        ArgumentNullException.ThrowIfNull(loader);
        if (loaders.ContainsKey(typeof(T)) && !added.Contains(typeof(T)))
            throw new ArgumentException($"{typeof(T).Name} assets are loaded by the resources themselves", nameof(loader));
        added.Add(typeof(T));
        loaders[typeof(T)] = path =>
        {
            try { return loader(path); }
            catch (Exception e)
            {
                World.Log.Error($"cannot load {typeof(T).Name} '{path}': {e.GetType().Name}: {e.Message}");
                return null;
            }
        };
    }

    internal bool CanLoad(Type type) => loaders.ContainsKey(type);

    internal IAsset? Load(Type type, string path)
    {
        if (loaders.TryGetValue(type, out var loader)) return loader(path);
        World.Log.Error($"cannot load '{path}': no loader for {type.Name} assets");
        return null;
    }

    // ---- templates ----

    /// <summary>
    /// The detached root of a template ("props/suitcase" → templates/props/suitcase.yaml), built once and
    /// cached; clone it with <see cref="Instantiate"/>. Null with one log line when it cannot be read.
    /// </summary>
    public Node? LoadTemplate(string path)
    {
        path ??= "";
        try
        {
            return GetTemplate(path);
        }
        catch (Exception e) when (e is AssetFormatException or TemplateProblem)
        {
            if (loggedTemplates.Add(path))
            {
                var why = e is TemplateProblem ? $"cannot load template '{path}': {e.Message}" : e.Message;
                World.Log.Error(why);
            }
            return null;
        }
    }

    /// <summary>A copy of a template, attached under the parent (or as a root); null with a log line on error.</summary>
    public Node? Instantiate(string templatePath, Node? parent = null)
    {
        var template = LoadTemplate(templatePath);
        return template is null ? null : World.Instantiate(template, parent);
    }

    /// <summary>A problem with a template reference itself (not found, bad path, a cycle), placed by the caller.</summary>
    internal sealed class TemplateProblem(string message) : Exception(message);

    /// <summary>The cached template root; throws the template file's own error, or a problem for the caller to place.</summary>
    internal Node GetTemplate(string path)
    {
        if (templates.TryGetValue(path, out var root)) return root;
        if (brokenTemplates.TryGetValue(path, out var broken)) throw broken;
        if (templatesInProgress.Contains(path))
            throw new TemplateProblem($"template cycle: {string.Join(" -> ", templatesInProgress)} -> {path}");
        // Each level is a file read inside the one before: a long enough chain would overflow the stack.
        if (templatesInProgress.Count >= MaxTemplateDepth)
            throw new TemplateProblem($"templates nest more than {MaxTemplateDepth} deep: {templatesInProgress[0]} -> … -> {templatesInProgress[^1]} -> {path}");
        if (!TryResolve("templates", path, ".yaml", out var full, out var error)) throw new TemplateProblem(error);
        var shown = DisplayName(full);
        var text = ReadYamlText(full, shown, "a template", $"unknown template '{path}' ({shown} not found)", m => new TemplateProblem(m));
        templatesInProgress.Add(path);
        try
        {
            root = Yaml.ReadTemplate(World, text, shown);
        }
        catch (AssetFormatException e)
        {
            brokenTemplates[path] = e;
            throw;
        }
        finally
        {
            templatesInProgress.RemoveAt(templatesInProgress.Count - 1);
        }
        templates[path] = root;
        return root;
    }

    /// <summary>
    /// The text of a scene-format file (a template, an animation), within the YAML size limit; every way the
    /// read can fail becomes the caller's <paramref name="problem"/>, which the caller places.
    /// </summary>
    internal static string ReadYamlText(string full, string shown, string kind, string notFound, Func<string, Exception> problem)
    {
        try { return SafeFile.ReadAllText(full, YamlLoader.MaxFileBytes, kind, shown); }
        catch (FileNotFoundException)
        {
            throw problem(notFound);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Pipes, devices and oversized files are refused by type and size before they are opened.
            throw problem(e.Message.StartsWith(shown, StringComparison.Ordinal) ? e.Message : $"cannot read {shown}: {e.Message}");
        }
    }

    // ---- paths ----

    /// <summary>
    /// The file of a resource path inside a folder of the assets; false with a reason for an empty,
    /// absolute or escaping path (".."), or one that a symbolic link takes outside the assets folder.
    /// </summary>
    public bool TryResolve(string folder, string path, string extension, out string fullPath, out string error)
    {
        fullPath = "";
        if (!CheckPath(path, out error)) return false;
        var relative = path.EndsWith(extension, StringComparison.OrdinalIgnoreCase) ? path : path + extension;
        var baseDir = Path.GetFullPath(Path.Combine(Root, folder));
        fullPath = Path.GetFullPath(Path.Combine(baseDir, relative));
        if (!fullPath.StartsWith(baseDir + Path.DirectorySeparatorChar, StringComparison.Ordinal))
        {
            error = $"resource path '{path}' leaves the assets folder";
            return false;
        }
        if (HasLinkBelowRoot(fullPath) && !rootFolder.TryResolve(Path.GetRelativePath(Root, fullPath), out _, out _))
        {
            error = $"resource path '{path}' leads outside the assets folder through a symbolic link";
            return false;
        }
        return true;
    }

    // Most asset paths hold no link at all: only one that does needs following to see where it lands.
    private bool HasLinkBelowRoot(string fullPath)
    {
        for (var path = fullPath; path.Length > Root.Length; path = Path.GetDirectoryName(path)!)
            if (new FileInfo(path).LinkTarget is not null) return true;
        return false;
    }

    /// <summary>False with a reason for a resource path that is empty, absolute or climbs out ("..").</summary>
    public static bool CheckPath(string? path, out string error)
    {
        error = "";
        if (string.IsNullOrWhiteSpace(path)) { error = "empty resource path"; return false; }
        if (Path.IsPathRooted(path) || path[0] is '/' or '\\' || path.Contains(':') || path.Contains('\0'))
        {
            error = $"resource path '{path}' is absolute; it must be relative to the assets folder";
            return false;
        }
        foreach (var part in path.Split('/', '\\'))
        {
            if (part == "..") { error = $"resource path '{path}' leaves the assets folder"; return false; }
            if (part.Length == 0 || part == ".") { error = $"resource path '{path}' has an empty or '.' part"; return false; }
        }
        return true;
    }

    /// <summary>A file's name relative to the folder holding the assets folder ("assets/sprites/a.svg").</summary>
    public string DisplayName(string fullPath)
    {
        var parent = Path.GetDirectoryName(Root) ?? Root;
        return Path.GetRelativePath(parent, fullPath).Replace('\\', '/');
    }
}
