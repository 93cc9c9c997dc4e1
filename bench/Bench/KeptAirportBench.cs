/*
 * Builds the game scene with a snapshot service over a temporary folder, gathers the monsters in
 * the room with the most objects, and times taking a snapshot of that state. The snapshot's JSON
 * is then written into the same folder, where later loads with the service find it and loads
 * without it serve as the baseline. Rows are produced lazily, so the order matters: the file must
 * be written before the comparison loads run, and the folder is deleted once enumeration ends.
 */
using System.Diagnostics;
using System.Numerics;
using Airport;
using Core;
using Core.Systems;
using Platform.Assets;
using Platform.Engine;

namespace Bench;

/// <summary>
/// The kept airport: taking the snapshot of the busiest room with all twelve monsters out (on the frame loop),
/// the file it makes, and a load of the game scene with that airport put back beside a load without one.
/// </summary>
public static class KeptAirportBench
{
    private const float Dt = 1f / 60f;

    public static IEnumerable<Row> Run()
    {
        var root = Resources.LocateAssetRoot();
        if (root is null)
        {
            yield return Row.Skipped("kept airport", "no assets folder found above the benchmark");
            yield break;
        }
        // A fresh GUID per run keeps a snapshot left by another run from being picked up by these
        // loads.
        var data = Path.Combine(Path.GetTempPath(), "skyport-bench-kept-" + Guid.NewGuid().ToString("N"));
        try
        {
            foreach (var row in Measure(root, data)) yield return row;
        }
        finally
        {
            // Clean-up is best effort: an IOException, which includes the folder not existing, is
            // swallowed so it can't replace the rows or an earlier exception.
            try { Directory.Delete(data, recursive: true); }
            catch (IOException) { }
        }
    }

    /// <summary>
    /// The two kinds of load differ in one thing, the snapshot service, and it is registered before
    /// the scene is read and attached.
    /// </summary>
    private static World Load(string assets, string data, bool kept)
    {
        var world = new World(seed: 1, 1280, 720);
        world.Log.Print = false;
        var resources = new Resources(world, assets, new ComponentCatalog().Add(Game.GameComponents.All));
        world.SetService(resources);
        if (kept) world.SetService(new PlaySnapshotFile(data));
        var file = Path.Combine(assets, "scenes", "game.yaml");
        foreach (var n in resources.Yaml.ReadScene(world, File.ReadAllText(file), "game.yaml")) world.Attach(n);
        return world;
    }

    private static IEnumerable<Row> Measure(string assets, string data)
    {
        Directory.CreateDirectory(data);
        var world = Load(assets, data, kept: true);
        for (int i = 0; i < 200; i++) world.Step(Dt);
        var manager = SceneManager.Of(world);
        var busiest = manager.iSystems.OfType<InteractiveSystem>().MaxBy(r => r.iObjects.Count)!;
        using (world.Enter()) SceneManager.SetScene(busiest);
        for (int i = 0; i < 200; i++) world.Step(Dt);
        // The list is completed before anything moves, because the loop below reparents nodes in
        // the very tree this query walks.
        var monsters = world.Roots.SelectMany(Descendants).Select(n => n.GetComponent<IOCharacter_Custom>()).OfType<IOCharacter_Custom>().Distinct().ToList();
        float left = busiest.CameraPosition.X + busiest.Node.Position.X - 7.5f;
        using (world.Enter())
        {
            for (int i = 0; i < monsters.Count; i++)
            {
                var m = monsters[i];
                if (busiest.palette is { } palette && palette.list.Contains(m)) palette.RemoveIObject(m);
                m.Node.SetParent(busiest.Node, keepWorld: true);
                busiest.Node.GetComponentInChildren<IOSceneSwitch>(includeInactive: true)?.SetISystemRecursisvely(m);
                // With twelve monsters, x runs from 7.5 left of the view's centre to 7.46 right of
                // it (11 × 1.36 = 14.96), and y alternates between -4.2 and -3.6.
                m.OnPositionUpdate(new Vector3(left + i * 1.36f, -4.2f + (i % 2) * 0.6f, 0));
                m.OnReleased();
            }
        }
        // Five seconds of play let the released monsters come to rest; one still moving is not
        // counted as standing, and the row then fails.
        for (int i = 0; i < 300; i++) world.Step(Dt);
        var keeper = PlayKeeper.Of(world)!;
        int standing = monsters.Count(m => m.GetISystem() == busiest && !m.IsMoving);
        using (world.Enter())
        {
            // The class name is qualified because this method is also called Measure and would
            // hide it.
            var t = Bench.Measure.Each(() => keeper.Take(), count: 2000);
            var snapshot = keeper.Take();
            bool ok = standing == 12 && t.Micros < 500;
            yield return new Row($"kept airport: the snapshot of {busiest.Node.Name} with 12 monsters out, on the frame loop",
                $"{Bench.Measure.Micros(t.Micros)}, {Bench.Measure.Bytes(t.BytesPerCall)} / snapshot", "< 0.5 ms", ok,
                standing == 12 ? $"median of 2000, {t.Spread}; {snapshot.Things.Count} things kept" : $"NOT AS BUILT: {standing} of 12 monsters stand there");

            var json = snapshot.ToJson();
            var w = Bench.Measure.Each(() => snapshot.ToJson(), count: 300, warmupCount: 50);
            yield return new Row("kept airport: its file", $"{json.Length / 1024.0:0.0} KB", $"< {PlaySnapshotFile.MAX_FILE_BYTES >> 20} MB", json.Length < PlaySnapshotFile.MAX_FILE_BYTES,
                $"written on a worker: {Bench.Measure.Micros(w.Micros)} to put into words, then two renames");
            // Written straight to the name the service uses, before the first load that should
            // find it.
            File.WriteAllBytes(Path.Combine(data, PlaySnapshotFile.FILE_NAME), json);
        }

        // A load, then every room shown once (each puts its kept things back the first time it is shown).
        double LoadAndShowAll(bool kept)
        {
            var watch = Stopwatch.StartNew();
            var w = Load(assets, data, kept);
            w.Step(Dt);
            foreach (var room in SceneManager.Of(w).iSystems.OfType<InteractiveSystem>())
            {
                using (w.Enter()) SceneManager.SetScene(room);
                w.Step(Dt);
            }
            return watch.Elapsed.TotalMilliseconds;
        }
        // One discarded load of each kind, so first-run costs such as JIT compilation don't fall
        // on the timed ones.
        LoadAndShowAll(true);
        LoadAndShowAll(false);
        var with = new double[9];
        var without = new double[9];
        for (int i = 0; i < with.Length; i++)
        {
            // Collecting happens outside the stopwatch, and alternating the two kinds spreads any
            // slow drift of the machine over both.
            Bench.Measure.FreshHeap();
            without[i] = LoadAndShowAll(false);
            Bench.Measure.FreshHeap();
            with[i] = LoadAndShowAll(true);
        }
        double a = Bench.Measure.Median(with), b = Bench.Measure.Median(without);
        // The ratio decides the result, not the milliseconds: 55 ms against 50 ms is 1.10x and
        // passes, 60 against 50 is 1.20x and fails.
        yield return new Row("kept airport: load of the game scene and each room shown, with the kept airport put back",
            $"{a:0.0} ms ({a / b:0.00}x)", "< 1.2x", a / b < 1.2, $"without a kept airport {b:0.0} ms; medians of 9, alternating");
    }

    private static IEnumerable<Node> Descendants(Node n)
    {
        yield return n;
        foreach (var c in n.Children)
            foreach (var d in Descendants(c))
                yield return d;
    }
}
