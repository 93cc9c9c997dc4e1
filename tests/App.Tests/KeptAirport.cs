using System.Globalization;
using Core;
using Core.Enitites;
using Core.Systems;
using Platform.Assets;
using Platform.Engine;

namespace App.Tests;

/// <summary>
/// The game scene in a world of its own with the app's services on a data folder, stepped by hand: what a
/// start, some play and an exit leave there is what the next start on that folder reads.
/// </summary>
public sealed class KeptAirport : IDisposable
{
    private static readonly string Assets = Resources.LocateAssetRoot(GameIdentity.AssetsVariable) ?? throw new InvalidOperationException("no assets folder");
    private readonly StringWriter log = new();

    public KeptAirport(string dataDir, bool tidy = false)
    {
        World = GameApp.CreateWorld(0, log);
        World.Screen.Resize(1280, 720);
        GameApp.AddGameServices(World, Assets, dataDir, tidy: tidy);
        Assert.True(World.LoadSceneNow("game"), Log);
        Step(3);
    }

    public World World { get; }

    public string Log => log.ToString();

    public PlayKeeper Keeper => PlayKeeper.Of(World) ?? throw new InvalidOperationException("no keeper in the game scene");

    public KeptAirport Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) World.Step(1f / 60f);
        return this;
    }

    /// <summary>A thing by its stable name, wherever it is now.</summary>
    public T Thing<T>(string name) where T : class =>
        Keeper.NodeOf(name)?.GetComponent<T>() ?? throw new InvalidOperationException($"no {typeof(T).Name} named '{name}'");

    public InteractiveSystem Room(string name) =>
        World.Find(name)?.GetComponent<InteractiveSystem>() ?? throw new InvalidOperationException($"no room {name}");

    public IEPalette Drawer => World.Find("Rooms/Palette")?.GetComponent<IEPalette>()
        ?? Keeper.NodeOf("CheckIn")?.GetComponentInChildren<IEPalette>(includeInactive: true)
        ?? FindDrawer();

    private IEPalette FindDrawer()
    {
        foreach (var r in World.Roots)
            if (r.GetComponentInChildren<IEPalette>(includeInactive: true) is { } p) return p;
        throw new InvalidOperationException("no drawer");
    }

    /// <summary>Shows a room and lets its start settle.</summary>
    public KeptAirport Show(string room, int settle = 90)
    {
        using (World.Enter()) SceneManager.SetScene(Room(room));
        return Step(settle);
    }

    /// <summary>Offers a thing to a holder as a release would, and lets it settle.</summary>
    public KeptAirport Put(string thing, IEntity holder, int settle = 40)
    {
        using (World.Enter())
        {
            var o = Thing<IObject>(thing);
            o.FinishMove(); // as a finger's pick ends the settling of the room's start
            if (o.Parent is not null) o.SetParent(null, null);
            o.Position = holder.Node.Position with { Z = o.Position.Z };
            Assert.True(o.OnHandleInteractor(holder), $"{holder} did not take {thing}");
        }
        return Step(settle);
    }

    /// <summary>Sets a thing down free on the floor at a room-local x, as if let go there.</summary>
    public KeptAirport Drop(string thing, float x, float y = -3.8f, int settle = 60)
    {
        using (World.Enter())
        {
            var o = Thing<IObject>(thing);
            o.FinishMove(); // as a finger's pick ends the settling of the room's start
            if (o.Parent is not null) o.SetParent(null, null);
            var p = o.GetISystem()!.Node.TransformPoint(new Vector3(x, y, 0));
            o.Position = p with { Z = 0 };
            o.Position = o.PositionAfterSettingBottom(p.Y);
            o.OnReleased();
        }
        return Step(settle);
    }

    /// <summary>Taps a thing as a finger would.</summary>
    public KeptAirport Tap(string thing, int settle = 5)
    {
        using (World.Enter()) Assert.True(Thing<IObject>(thing).OnTap(), $"{thing} took no tap");
        return Step(settle);
    }

    /// <summary>Exits as the app does: the airport kept and written.</summary>
    public void Exit() => GameApp.KeepAirport(World);

    // A running belt carries what is on it on by the clock.

    /// <summary>
    /// Every thing of the game scene as text, one line a thing, sorted: where it is (to a thousandth), what holds
    /// it, its look. Things still under way and the airplane (it flies by the clock) are left out.
    /// </summary>
    public string Airport() => Of(World);

    /// <summary>The same of any world.</summary>
    public static string Of(World world)
    {
        var lines = new List<string>();
        bool Stopped() => world.Find("Security/Belt")?.GetComponent<Airport.IOConveyorBelt>() is { isOn: false };
        foreach (var line in Shell.WorldDump.Lines(world))
        {
            var f = line.Split(' ');
            if (f.Length < 6 || f[1] == "Camera" || line.Contains(" moving", StringComparison.Ordinal) || f[0].Contains("Airplane", StringComparison.Ordinal)
                || f[0].Contains("/Palette", StringComparison.Ordinal) || line.Contains(" on Security/Belt ", StringComparison.Ordinal) && !Stopped()) continue;
            string Num(string s) => float.Parse(s[..s.IndexOf('#')], CultureInfo.InvariantCulture).ToString("0.00", CultureInfo.InvariantCulture);
            var rest = string.Join(' ', f[6..]).Replace(" still", "", StringComparison.Ordinal);
            lines.Add($"{f[0]} {f[1]} {f[2]} {Num(f[3])} {Num(f[4])} {rest}");
        }
        // The drawer hangs under the view: its strip is the drawer's order (kept) and its scroll (not kept).
        if (SceneManager.Of(world).CurrentISystem is { } shown)
        {
            lines.Add(FormattableString.Invariant($"view {shown.Node.Name} {shown.CameraPosition.X:0.00}"));
            if (shown.palette is { } drawer) lines.Add("drawer " + string.Join(",", drawer.list.Select(o => o.Node.Name)));
        }
        lines.Sort(StringComparer.Ordinal);
        return string.Join('\n', lines);
    }

    /// <summary>The first line where two airports differ, for a message.</summary>
    public static string FirstDifference(string expected, string actual)
    {
        string[] e = expected.Split('\n'), a = actual.Split('\n');
        for (int i = 0; i < Math.Max(e.Length, a.Length); i++)
            if (i >= e.Length || i >= a.Length || e[i] != a[i])
                return $"expected \"{(i < e.Length ? e[i] : "")}\"\n     got \"{(i < a.Length ? a[i] : "")}\"";
        return "";
    }

    public void Dispose()
    {
        using (World.Enter()) World.GetService<PlaySnapshotFile>()?.Flush();
    }
}
