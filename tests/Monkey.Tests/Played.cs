using Core.Enitites;
using Core.Systems;
using Platform.Assets;
using Platform.Engine;
using Platform.Input;

namespace Monkey.Tests;

/// <summary>
/// A scene loaded into a world made as the app makes it, stepped at 1/60 s, with fingers given as the
/// monkey gives them (window pixels, top-left origin, through the app's script reader).
/// </summary>
public sealed class Played : IDisposable
{
    public const float Dt = 1f / 60f;
    private readonly string dataDir = Path.Combine(Path.GetTempPath(), "skyport-monkey-tests-" + Guid.NewGuid().ToString("N"));
    private readonly FrameInput input = new();
    public readonly World World;
    public readonly List<LogLine> Errors = [];
    public readonly DriftWatch Watch = new();
    public readonly List<Fault> Drifts = [];

    public Played(string scene = "game", int seed = 1)
    {
        Directory.CreateDirectory(dataDir);
        World = App.GameApp.CreateWorld(seed, TextWriter.Null);
        World.Log.Written += l => { if (l.Level >= LogLevel.Warning) Errors.Add(l); };
        App.GameApp.AddGameServices(World, Resources.LocateAssetRoot()!, dataDir);
        World.Input.AddSource(input);
        Assert.True(World.LoadSceneNow(scene), string.Join("\n", Errors));
    }

    /// <summary>Steps frames with no events.</summary>
    public Played Wait(int frames)
    {
        for (int i = 0; i < frames; i++) Step();
        return this;
    }

    /// <summary>Steps one frame with these events.</summary>
    public Played Step(params Act[] acts)
    {
        int frame = World.Time.FrameCount + 1;
        var list = acts.ToList();
        if (list.Count > 0) input.Set(string.Join('\n', list.Select(a => a.ToLine(frame))));
        World.Step(Dt);
        Watch.AfterStep(World, frame, list, Drifts);
        return this;
    }

    /// <summary>The room being shown.</summary>
    public InteractiveSystem Room => Aim.ActiveRoom(World) ?? throw new InvalidOperationException("no room is shown");

    /// <summary>The object at a path.</summary>
    public IObject Thing(string path) => World.Find(path)?.GetComponent<IObject>() ?? throw new InvalidOperationException($"nothing at {path}");

    /// <summary>The window pixel (top-left origin) over the middle of a thing.</summary>
    public (int X, int Y) PixelOf(IEntity e)
    {
        var s = Room.Camera!.WorldToScreen(new Vector3((e.Left + e.Right) / 2, (e.Bottom + e.Top) / 2, 0));
        return ((int)MathF.Round(s.X), (int)MathF.Round(World.Screen.Height - s.Y));
    }

    public void Dispose()
    {
        Session.Unload(World);
        try { Directory.Delete(dataDir, recursive: true); } catch (IOException) { }
    }
}
