using Platform.Anim;
using Platform.Assets;
using Platform.Engine;
using Platform.Render;
using Platform.Tests.Assets;

namespace Platform.Tests.Anim;

/// <summary>
/// An assets folder of its own with a few small pictures, a world over it, and an animated node "Actor"
/// (a sprite renderer, an animator, and children with sprite renderers). Frames are 1/8 s, a time
/// floats hold exactly, so keys at eighths are met on the dot.
/// </summary>
public sealed class AnimWorld : IDisposable
{
    public const float Dt = 0.125f;
    private const string Svg = """<svg xmlns="http://www.w3.org/2000/svg" width="20" height="10"><rect width="20" height="10"/></svg>""";

    public readonly TempAssets Assets = new();
    public readonly World World;
    public readonly Resources Resources;
    public readonly List<LogLine> Log;

    public AnimWorld(params string[] sprites)
    {
        foreach (var s in sprites.Length == 0 ? ["a", "b", "c", "d/eat-1", "d/eat-2"] : sprites) Assets.Write($"sprites/{s}.svg", Svg);
        (World, Resources, Log) = Assets.NewWorld();
    }

    public IEnumerable<string> Problems => Log.Where(l => l.Level >= LogLevel.Warning).Select(l => l.Message);

    /// <summary>Writes assets/anim/<paramref name="path"/>.yaml.</summary>
    public AnimWorld File(string path, string yaml)
    {
        Assets.Write($"anim/{path}.yaml", yaml);
        return this;
    }

    /// <summary>Writes a clip and a controller "one.controller" whose only state "Play" plays it.</summary>
    public AnimWorld OneClip(string clipYaml) =>
        File("one", clipYaml).File("one.controller", "controller:\n  states:\n    - { name: Play, clip: Anim/one }\n");

    /// <summary>
    /// The node "Actor" with children (paths of names, each with a sprite renderer), its animator running the
    /// controller; <paramref name="setup"/> sees it before it is attached (and its animator starts).
    /// </summary>
    public Animator Actor(string controller = "Anim/one.controller", Action<Animator>? setup = null, params string[] children)
    {
        var actor = new Node(World, "Actor");
        actor.AddComponent<SpriteRenderer>();
        foreach (var path in children)
        {
            var parent = actor;
            foreach (var name in path.Split('/'))
            {
                var n = parent.FindChild(name);
                if (n is null)
                {
                    n = new Node(World, name);
                    n.AddComponent<SpriteRenderer>();
                    n.SetParent(parent, keepWorld: false);
                }
                parent = n;
            }
        }
        var animator = actor.AddComponent<Animator>();
        animator.controller = Resources.LoadController(controller);
        Assert.NotNull(animator.controller);
        setup?.Invoke(animator);
        World.Attach(actor);
        return animator;
    }

    public void Step(int frames = 1, float dt = Dt)
    {
        for (int i = 0; i < frames; i++) World.Step(dt);
    }

    public static Sprite? SpriteOf(Node n) => n.GetComponent<SpriteRenderer>()!.sprite;

    public void Dispose() => Assets.Dispose();
}
