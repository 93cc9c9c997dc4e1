using Core.Systems;
using Platform.Assets;
using Platform.Engine;

namespace Game.Tests;

/// <summary>Scenes written as YAML in a test, read by the real loader over the game's assets and attached to a rig's world.</summary>
public static class SceneFile
{
    /// <summary>Reads the scene, attaches its roots (creation steps run) and steps the first frame.</summary>
    public static IReadOnlyList<Node> Load(Rig rig, string yaml, string name = "test.yaml")
    {
        var root = Resources.LocateAssetRoot() ?? throw new InvalidOperationException("no assets folder above the tests");
        var resources = rig.World.GetService<Resources>() ?? new Resources(rig.World, root, new ComponentCatalog().Add(Game.GameComponents.All));
        rig.World.SetService(resources);
        var roots = resources.Yaml.ReadScene(rig.World, yaml, name);
        foreach (var r in roots) rig.World.Attach(r);
        rig.Step();
        return roots;
    }

    /// <summary>The component of type T on the node at a path.</summary>
    public static T Get<T>(Rig rig, string path) where T : class =>
        rig.World.Find(path)?.GetComponent<T>() ?? throw new InvalidOperationException($"no {typeof(T).Name} at '{path}'");

    /// <summary>
    /// A room node (YAML lines at the indent of a list entry under <c>children:</c> of <paramref name="parent"/>):
    /// 54 x 12 units around x, camera at size 5, floor band y -5 .. -2 (z 10 at its back edge, 0 at the front),
    /// a back wall above it at z 20, and the given child entries.
    /// </summary>
    public static string Room(string parent, string name, float x, int indent, bool camera = true, bool floor = true, params string[] children)
    {
        var path = parent.Length == 0 ? name : parent + "/" + name;
        var lines = new List<string>
        {
            $"- name: {name}",
            $"  position: [{x}, 0, 0]",
            "  components:",
            "    - BoxCollider: { size: [54, 12] }",
            floor ? $"    - Core.Systems.InteractiveSystem: {{ mainGround: !ref {path}/Floor }}" : "    - Core.Systems.InteractiveSystem",
            "  children:",
        };
        if (camera) lines.AddRange(["    - name: Camera", "      position: [0, 0, -50]", "      components: [ Camera: { orthographicSize: 5 } ]"]);
        if (floor)
            lines.AddRange(["    - name: Floor", "      position: [0, -3.5, 10]", "      components:", "        - BoxCollider",
                "        - Airport.IEMainGround: { width: 54, height: 3, depth: 10 }"]);
        lines.AddRange(["    - name: Wall", "      position: [0, 2, 20]", "      components:", "        - BoxCollider",
            "        - Core.Enitites.IEWall: { width: 54, height: 8, depth: 10 }"]);
        foreach (var c in children) lines.AddRange(c.Split('\n').Select(l => "    " + l));
        return string.Join('\n', lines.Select(l => new string(' ', indent) + l));
    }

    /// <summary>A 1 x 1 plain prop standing on its bottom centre, drawn as a bag (entry lines for <see cref="Room"/>).</summary>
    public static string Prop(string name, float x, float y, float z = 0, bool collider = true) => string.Join('\n',
        new[]
        {
            $"- name: {name}",
            $"  position: [{x}, {y}, {z}]",
            "  components:",
            "    - SpriteRenderer: { sprite: props/bags/bag-red, sortingOrder: 2 }",
            collider ? "    - BoxCollider: { size: [1, 1], offset: [0, 0.5] }" : null,
            "    - IOSimple",
        }.Where(l => l is not null));

    /// <summary>The room a prop is registered with.</summary>
    public static InteractiveSystem? RoomOf(Core.Enitites.IEntity e) => e.GetISystem();
}
