using System.Numerics;
using Airport;
using Core;
using Core.Enitites;
using Core.Systems;
using Platform.Assets;
using Platform.Engine;

namespace Bench;

/// <summary>
/// The game scene as the loader builds it from the scene file, shown at its busiest room (the one with the
/// most things to play with), with all twelve monsters standing in it: those in the drawer and those the other
/// rooms start with are brought over and let go on its floor, in view. One World.Step of that room.
/// </summary>
public static class AirportBench
{
    private const float Dt = 1f / 60f;

    public static IEnumerable<Row> Run()
    {
        var root = Resources.LocateAssetRoot();
        if (root is null)
        {
            yield return Row.Skipped("airport", "no assets folder found above the benchmark");
            yield break;
        }
        yield return Frame(root);
    }

    private static Row Frame(string assets)
    {
        Measure.FreshHeap();
        var world = new World(seed: 1, 1280, 720);
        world.Log.Print = false;
        var resources = new Resources(world, assets, new ComponentCatalog().Add(Game.GameComponents.All));
        world.SetService(resources);
        var file = Path.Combine(assets, "scenes", "game.yaml");
        foreach (var n in resources.Yaml.ReadScene(world, File.ReadAllText(file), "game.yaml")) world.Attach(n);
        for (int i = 0; i < 200; i++) world.Step(Dt);

        var manager = SceneManager.Of(world);
        var rooms = manager.iSystems.OfType<InteractiveSystem>().ToList();
        var busiest = rooms.MaxBy(r => r.iObjects.Count)!;
        using (world.Enter()) SceneManager.SetScene(busiest);
        for (int i = 0; i < 200; i++) world.Step(Dt); // its glide-in

        int before = world.Render.DrawList.ItemCount;
        // Every monster, out of the drawer and the other rooms, let go in a row across the view's floor.
        var monsters = world.Roots.SelectMany(Descendants).Select(n => n.GetComponent<IOCharacter_Custom>())
            .OfType<IOCharacter_Custom>().Distinct().ToList();
        var palette = busiest.palette;
        float left = busiest.CameraPosition.X + busiest.Node.Position.X - 7.5f;
        using (world.Enter())
        {
            for (int i = 0; i < monsters.Count; i++)
            {
                var m = monsters[i];
                if (palette is not null && palette.list.Contains(m)) palette.RemoveIObject(m);
                m.Node.SetParent(busiest.Node, keepWorld: true);
                var sw = busiest.Node.GetComponentInChildren<IOSceneSwitch>(includeInactive: true);
                sw?.SetISystemRecursisvely(m);
                m.OnPositionUpdate(new Vector3(left + i * 1.36f, -4.2f + (i % 2) * 0.6f, 0));
                m.OnReleased();
            }
        }
        for (int i = 0; i < 300; i++) world.Step(Dt);
        int standing = monsters.Count(m => m.GetISystem() == busiest && !m.IsMoving);

        var t = Measure.EachAfter(static () => { }, () => world.Step(Dt), () => world.Audio.History.Clear(), count: 1000);
        var (us, bytes) = t;
        bool ok = standing == 12 && us < 250 && bytes == 0;
        string note = standing == 12
            ? $"median frame, {t.Spread} (1000 frames each); {world.Render.DrawList.ItemCount} pictures drawn ({before} without the monsters), " +
              $"{world.Animation.Count} animators, {world.Physics.Count} colliders, {busiest.iObjects.Count} objects"
            : $"NOT AS BUILT: {standing} of {monsters.Count} monsters stand in {busiest.Node.Name}";
        return new Row($"airport, {busiest.Node.Name} with all its props and 12 monsters: frame",
            $"{Measure.Micros(us)}, {Measure.Bytes(bytes)} / frame", "< 0.25 ms, 0 B / frame", ok, note);
    }

    private static IEnumerable<Node> Descendants(Node n) => n.Children.SelectMany(Descendants).Prepend(n);
}
