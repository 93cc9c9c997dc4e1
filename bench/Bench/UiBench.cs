/*
 * Produces two benchmark rows for a UI-only world, or a single skipped row when no checkout with
 * fonts is at hand. Run builds the world once through Build, then times steps of it and afterwards
 * hit tests on it, so both rows measure the same canvas. Build also proves the scene before any
 * timing starts: it throws if a warning was logged or if the hit test misses the last button.
 */
using System.Numerics;
using Platform.Assets;
using Platform.Engine;
using Platform.Input;
using Platform.UI;
using Platform.UI.Dialogs;
using Platform.UI.Text;

namespace Bench;

/// <summary>
/// A screen of UI as the game's menus are made: one canvas holding 60 buttons, each a picture with a label,
/// and a wrapped block of rich text, over no world. One World.Step (layout and the UI pass), and one hit test
/// of a point on the last button drawn (the UI raycaster walks the whole canvas).
/// </summary>
public static class UiBench
{
    private const float Dt = 1f / 60f;
    private const int Buttons = 60;

    /// <summary>
    /// A lazy iterator: nothing is built or timed until a caller enumerates it, and the hit test is
    /// timed only once the caller asks for the row after the frame row.
    /// </summary>
    public static IEnumerable<Row> Run()
    {
        var assets = Repository.Root() is { } root ? Path.Combine(root, "assets") : null;
        if (assets is null || !Directory.Exists(Path.Combine(assets, "fonts")))
        {
            yield return Row.Skipped("ui", "no checkout with assets/fonts found");
            yield break;
        }
        var (world, last) = Build(assets);
        var t = Measure.Each(() => world.Step(Dt), count: 2000);
        // Bytes are averaged over the calls, so a single allocation in any measured round fails
        // the row.
        bool ok = t.Micros < 100 && t.BytesPerCall == 0;
        yield return new Row("ui, 60 buttons and a text block, a frame", $"{Measure.Micros(t.Micros)}, {Measure.Bytes(t.BytesPerCall)} / frame",
            "< 0.1 ms, 0 B / frame", ok, $"median frame, {t.Spread}; {world.Render.DrawList.ItemCount} UI items drawn");
        var hit = Measure.Each(() => world.Input.HitTest(last), count: 5000);
        yield return new Row("ui, hit test of the topmost button", $"{Measure.Micros(hit.Micros)}, {Measure.Bytes(hit.BytesPerCall)}",
            "< 20 µs", hit.Micros < 20, $"median, {hit.Spread}; asked once for each pointer down and up");
    }

    private static (World World, Vector2 Last) Build(string assets)
    {
        Measure.FreshHeap();
        var world = new World(seed: 1);
        world.Log.Print = false;
        var errors = new List<string>();
        // Printing is off, so warnings and errors are gathered here and thrown together after the
        // trial steps.
        world.Log.Written += l => { if (l.Level >= LogLevel.Warning) errors.Add(l.Message); };
        var resources = new Resources(world, assets);
        world.SetService(resources);
        var pill = resources.LoadSprite("ui/button-pill");
        var canvas = world.CreateNode("Canvas").AddComponent<Canvas>();
        Node? lastButton = null;
        for (int i = 0; i < Buttons; i++)
        {
            var b = world.CreateNode("Button" + i, canvas.Node);
            var rt = b.AddComponent<RectTransform>();
            // Ten columns by six rows, centred on zero: button 0 sits at (-540, -225) and button
            // 59 at (540, 225). The 120 by 90 pitch leaves 10 units between neighbours.
            rt.anchoredPosition = new Vector2(i % 10 * 120 - 540, i / 10 * 90 - 225);
            rt.sizeDelta = new Vector2(110, 80);
            b.AddComponent<Image>().sprite = pill;
            b.AddComponent<Button>();
            var l = world.CreateNode("Label", b);
            l.AddComponent<RectTransform>().Fill();
            l.AddComponent<Label>().text = "Button " + i;
            lastButton = b;
        }
        var block = world.CreateNode("Text", canvas.Node);
        block.AddComponent<RectTransform>().sizeDelta = new Vector2(1000, 120);
        block.AddComponent<Label>().text = "<b>Skyport Pals</b><br><size=60%>Info And Support<size=100%><br>" +
            "A long line of text that wraps across the block's width, as the credits and the dialogs do.";
        world.Step(Dt);
        world.Step(Dt);
        if (errors.Count > 0) throw new InvalidOperationException("the UI bench complained: " + string.Join("; ", errors));
        var last = UISystem.Locate(lastButton!)!.Value.ScreenCenter;
        // Without this check, a miss would be timed as if it were a hit.
        if (world.Input.HitTest(last) != lastButton) throw new InvalidOperationException("the UI bench's hit test missed its button");
        return (world, last);
    }
}
