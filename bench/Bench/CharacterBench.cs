using System.Numerics;
using Airport;
using Core.Systems;
using Platform.Assets;
using Platform.Engine;
using Platform.Input;

namespace Bench;

/// <summary>
/// The game's own monsters and belt, read from their templates by the real loader: a room with twelve
/// monsters, each holding a bag in each hand and breathing and blinking, and the baggage belt running with
/// thirty things on it, everything in view. One World.Step of that room; and one drop of a monster onto
/// the belt through the room's pointer handler.
/// </summary>
/// <remarks>
/// So that the belt carries thirty things for as long as the measure lasts, the frame's aftermath (not
/// timed) slides the belt's contents back by 0.6 each second of play, before anything reaches an end.
/// </remarks>
public static class CharacterBench
{
    private const float Dt = 1f / 60f;
    private const int Monsters = 12, Carried = 30;
    private const float BeltY = -2.8f, BeltZ = 7.33f;

    private static readonly string[] Names =
    [
        "Crunchy", "Gobble", "Gulpy", "Munchy", "OrangeMonster", "PinkLadyMonster", "PinkMonsterStripes",
        "RedMonsterBear", "YellowMonster", "BlueMonsterHorns", "GreenMonsterAlien", "PurpleMonsterWings",
    ];

    private static readonly string[] Things = ["props/bag-red", "props/bag-blue", "props/bag-green", "props/eyeglasses-red", "props/bag-yellow", "props/apple"];

    public static IEnumerable<Row> Run()
    {
        var root = Resources.LocateAssetRoot();
        if (root is null)
        {
            yield return Row.Skipped("chars", "no assets folder found above the benchmark");
            yield break;
        }
        yield return Frame(root);
        yield return Drop(root);
    }

    private sealed class Airport
    {
        public readonly World World;
        public readonly InteractiveSystem Room;
        public readonly IOConveyorBelt Belt;
        public readonly List<IOCharacter_Custom> Characters = [];

        public Airport(string assets)
        {
            Measure.FreshHeap();
            World = new World(seed: 1, 1280, 720);
            World.Log.Print = false;
            var resources = new Resources(World, assets, new ComponentCatalog().Add(Game.GameComponents.All));
            World.SetService(resources);
            foreach (var n in resources.Yaml.ReadScene(World, Scene(), "chars.yaml")) World.Attach(n);
            for (int i = 0; i < 30; i++) World.Step(Dt); // the room's first frame sets everything down
            Room = World.Find("Room")!.GetComponent<InteractiveSystem>()!;
            Belt = World.Find("Room/Belt")!.GetComponent<IOConveyorBelt>()!;
            foreach (var name in Names) Characters.Add(World.Find("Room/" + name)!.GetComponent<IOCharacter_Custom>()!);
        }

        /// <summary>True when every monster holds two things and the belt carries all thirty.</summary>
        public bool AsBuilt => Belt.Items.Count == Carried && Characters.All(c => c.leftHand!.IsOccupied() && c.rightHand!.IsOccupied());

        // Back by 0.6 once it has gone 0.6: nothing on it ever reaches an end. The world's record of sounds
        // started (a diagnostic list that grows to a cap of 10 000, once) is emptied too: the belt starts its
        // sound again every 2.5 s, and the list's growth is not the frame's.
        public void KeepOnBelt()
        {
            var c = Belt.contents!;
            if (c.LocalPosition.X >= 0.6f) c.LocalPosition -= new Vector3(0.6f, 0, 0);
            World.Audio.History.Clear();
        }

        public Vector2 Screen(Vector2 world)
        {
            var s = Room.Camera!.WorldToScreen(new Vector3(world, 0));
            return new Vector2(s.X, s.Y);
        }
    }

    private static Row Frame(string assets)
    {
        var a = new Airport(assets);
        bool built = a.AsBuilt;
        var t = Measure.EachAfter(static () => { }, () => a.World.Step(Dt), a.KeepOnBelt, count: 1000);
        built &= a.AsBuilt;
        var (us, bytes) = t;
        bool ok = built && us < 250 && bytes == 0;
        string note = built
            ? $"median frame, {t.Spread} (1000 frames each); {a.World.Render.DrawList.ItemCount} pictures drawn, " +
              $"{a.World.Animation.Count} animators, {a.World.Physics.Count} colliders, {a.Room.iObjects.Count} objects"
            : $"NOT AS BUILT: the belt carries {a.Belt.Items.Count} things, not every monster holds two";
        return new Row("chars, 12 monsters holding 2 things, belt running with 30: frame", $"{Measure.Micros(us)}, {Measure.Bytes(bytes)} / frame",
            "< 0.25 ms, 0 B / frame", ok, note);
    }

    private static Row Drop(string assets)
    {
        var a = new Airport(assets);
        var monster = a.Characters[0];
        var home = monster.Position;
        var grip = new Vector2(home.X, home.Y + 1.1f);
        // Over the belt's middle, at the height a finger would let a monster go onto it.
        var over = new Vector3(a.Belt.Node.Position.X - 1f, a.Belt.Top - 1.2f, InteractiveSystem.DRAG_Z_ORDER);
        var data = new PointerEventData(0, a.Screen(grip));
        int missed = 0, stood = 0, notStood = 0;
        var t = Measure.EachAfter(
            setup: () =>
            {
                data.position = data.pressPosition = a.Screen(grip);
                a.Room.OnPointerDown(data);
                if (monster.DraggingPointerId != 0) missed++;
                monster.Position = over;
                data.position = a.Screen(new Vector2(over.X, over.Y + 1.1f));
            },
            timed: () => a.Room.OnPointerUp(data),
            after: () =>
            {
                // Monsters are not carried: the belt stands it on its front edge, with a bounce under way.
                if (monster.Parent != a.Belt && monster.IsMoving) stood++;
                else notStood++;
                monster.FinishMove();
                if (monster.Parent == a.Belt) a.Belt.RemoveIObject(monster);
                monster.Position = home;
            },
            count: 2000);
        var (us, bytes) = t;
        bool ok = missed == 0 && notStood == 0 && stood > 0 && us < 20;
        string note = missed > 0 || notStood > 0 || stood == 0
            ? $"WRONG DROP: {missed} pick-ups missed, {notStood} drops not stood on the belt"
            : $"median drop, {t.Spread} (2000 each); the belt found among {Overlaps(a, monster)} overlapping colliders of {a.World.Physics.Count}; " +
              "the bytes are the bounce onto the belt's edge (its motion task)";
        return new Row("chars, drop a monster onto the belt", $"{Measure.Micros(us)}, {Measure.Bytes(bytes)} / drop", "< 20 µs", ok, note);
    }

    private static int Overlaps(Airport a, Core.Enitites.IObject o)
    {
        var results = new Platform.Physics.Collider[256];
        return a.World.Physics.OverlapCollider(o.MainCollider!, new Platform.Physics.ContactFilter { UseTriggers = true }, results);
    }

    private static string Scene()
    {
        var lines = new List<string>
        {
            "nodes:",
            "  - name: Room",
            "    components:",
            "      - BoxCollider: { size: [54, 12] }",
            "      - Core.Systems.InteractiveSystem: { mainGround: !ref Room/Floor }",
            "    children:",
            "      - { name: Camera, position: [0, 0, -50], components: [ Camera: { orthographicSize: 5 } ] }",
            "      - name: Floor",
            "        position: [0, -3.5, 10]",
            "        components: [ BoxCollider, Airport.IEMainGround: { width: 54, height: 3, depth: 10 } ]",
            "      - name: Wall",
            "        position: [0, 2, 20]",
            "        components: [ BoxCollider, Core.Enitites.IEWall: { width: 54, height: 8, depth: 10 } ]",
            "      - name: Belt",
            "        template: props/belt",
            $"        position: [0, {F(BeltY)}, {F(BeltZ)}]",
            "        overrides:",
            "          Contents:",
            "            children:",
        };
        for (int i = 0; i < Carried; i++)
            lines.Add($"              - {{ name: Carried{i}, template: {Things[i % Things.Length]}, position: [{F(-4.3f + i * 0.28f)}, 1.6] }}");
        for (int i = 0; i < Monsters; i++)
        {
            float x = -6.5f + i % 6 * 2.6f, y = i < 6 ? -4.9f : -4.3f;
            lines.Add($"      - name: {Names[i]}");
            lines.Add($"        template: characters/{Names[i]}");
            lines.Add($"        position: [{F(x)}, {F(y)}]");
            lines.Add("        overrides:");
            lines.Add($"          LeftHand: {{ children: [ {{ name: Left{i}, template: {Things[i % 3]}, position: [0, 0.2] }} ] }}");
            lines.Add($"          RightHand: {{ children: [ {{ name: Right{i}, template: {Things[(i + 1) % 3]}, position: [0, 0.2] }} ] }}");
        }
        return string.Join('\n', lines);
    }

    private static string F(float v) => v.ToString("0.###", System.Globalization.CultureInfo.InvariantCulture);
}
