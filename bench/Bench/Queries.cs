/*
 * Measures point and box queries in worlds of 200 and 2000 randomly placed box colliders, giving
 * two rows for each size. Build makes the world and steps it once, Run fires batches of queries at
 * points chosen beforehand, and Row judges time and allocation. Both random seeds are fixed, so
 * runs on the same runtime query the same layout.
 */
using System.Numerics;
using Platform.Engine;
using Platform.Physics;

namespace Bench;

/// <summary>Point and overlap queries over a world of box colliders, as a drop or a press makes them.</summary>
public static class Queries
{
    public static IEnumerable<Row> Run()
    {
        foreach (int n in (int[])[200, 2000])
        {
            var world = Build(n);
            var random = new Random(7);
            // 1024 is a power of two, so i & 1023 below wraps the index without a division: 1023
            // is followed by 0.
            var points = new Vector2[1024];
            for (int i = 0; i < points.Length; i++) points[i] = new Vector2(random.NextSingle() * 40 - 20, random.NextSingle() * 20 - 10);
            var results = new Collider[32];
            var filter = new ContactFilter { UseTriggers = true };
            var physics = world.Physics;
            // Calls are counted in the lambda, so the average hits stay right however many times
            // Measure invokes it.
            long found = 0, calls = 0;

            var point = Measure.Batched(i =>
            {
                calls++;
                found += physics.OverlapPoint(points[i & 1023], results);
            }, batch: 1000, batches: 50);
            yield return Row($"point query, {n} colliders", point, n, (double)found / calls);

            // Cleared so that the point query's hits do not enter the box query's average.
            found = calls = 0;
            var box = Measure.Batched(i =>
            {
                calls++;
                var p = points[i & 1023];
                found += physics.OverlapBox(new Bounds2D(p - new Vector2(0.5f), p + new Vector2(0.5f)), filter, results);
            }, batch: 1000, batches: 50);
            yield return Row($"overlap query (1x1 box), {n} colliders", box, n, (double)found / calls);
        }
    }

    /// <summary>
    /// With 0 bytes allocated, 35 µs passes at 200 colliders but fails at 2000.
    /// </summary>
    private static Row Row(string name, Timing t, int n, double hitsPerQuery)
    {
        var (us, bytes) = t;
        // The budget is set at 2 000 colliders; smaller worlds only have to allocate nothing.
        bool ok = bytes == 0 && (n < 2000 || us < 20);
        return new Row(name, $"{Measure.Micros(us)}, {Measure.Bytes(bytes)} / query", n < 2000 ? "0 B / query" : "< 20 µs, 0 B / query", ok,
            $"median batch of 1000, {t.Spread} (50 batches each); {hitsPerQuery:0.0} hits a query");
    }

    private static World Build(int colliders)
    {
        Measure.FreshHeap();
        var world = new World(seed: 1);
        world.Log.Print = false;
        var random = new Random(3);
        for (int i = 0; i < colliders; i++)
        {
            var node = world.CreateNode($"Box{i}");
            // The same 40 x 20 area the query points fall in. Boxes average about 1 x 1, so a
            // point meets roughly 200 / 800 = 0.25 of them in the small world and 2.5 in the large
            // one, slightly fewer near the edges.
            node.LocalPosition = new Vector3(random.NextSingle() * 40 - 20, random.NextSingle() * 20 - 10, random.Next(0, 20));
            node.AddComponent<BoxCollider>().size = new Vector2(0.5f + random.NextSingle(), 0.5f + random.NextSingle());
        }
        world.Step(1f / 60f);
        return world;
    }
}
