using System.Numerics;
using Airport;
using Core.Systems;
using Platform.Audio;
using Platform.Engine;
using Platform.Input;
using Platform.Physics;
using Platform.Render;

namespace Bench;

/// <summary>
/// A room built the way the game builds one: a node with its play-area box and its room component, the
/// camera under it at (0, 0, -50) with size 5 on a 1280 x 720 screen, a main floor band 3 high at y -5 .. -2
/// with z 10 at the back, and the scroller the room makes for itself. The props stand on the floor in four
/// rows 0.6 apart and columns 0.9 apart, each 1 x 1 with its box, its sprite, its sounds and its touch
/// area, so a prop overlaps its eight neighbours. More props make a wider room at the same spacing.
/// </summary>
public sealed class PropRoom
{
    public const float Dt = 1f / 60f;
    private const int Rows = 4;
    private const float ColumnStep = 0.9f, RowStep = 0.6f, FirstRowY = -4.8f;

    public readonly World World;
    public readonly InteractiveSystem Room;
    public readonly List<IOSimple> Props = [];
    public readonly float Width;

    public PropRoom(int props)
    {
        Measure.FreshHeap();
        World = new World(seed: 1, 1280, 720);
        World.Log.Print = false;
        int columns = (props + Rows - 1) / Rows;
        Width = columns * ColumnStep + 9f;

        var roomNode = new Node(World, "Room");
        roomNode.AddComponent<BoxCollider>().size = new Vector2(Width, 12);
        Room = roomNode.AddComponent<InteractiveSystem>();
        var cam = new Node(World, "Camera") { LocalPosition = new Vector3(0, 0, InteractiveSystem.CAMERA_Z) };
        cam.AddComponent<Camera>().orthographicSize = 5;
        cam.SetParent(roomNode, keepWorld: false);

        var floorNode = new Node(World, "Floor") { LocalPosition = new Vector3(0, -3.5f, 10) };
        floorNode.AddComponent<BoxCollider>();
        var floor = floorNode.AddComponent<IEMainGround>();
        floor.width = Width;
        floor.height = 3;
        floor.depth = 10;
        floorNode.SetParent(roomNode, keepWorld: false);
        Room.mainGround = floor;

        var sprite = Sprite.Whole("prop", new Texture("prop", 100, 100, svgText: null), new Vector2(0.5f, 0f));
        var pick = Clip("pick");
        var drop = Clip("drop");
        var hit = Clip("ground_hit");
        float left = -(columns - 1) * ColumnStep / 2;
        for (int i = 0; i < props; i++)
        {
            var n = new Node(World, $"Prop{i}")
            {
                LocalPosition = new Vector3(left + i / Rows * ColumnStep, FirstRowY + i % Rows * RowStep, 0),
            };
            var box = n.AddComponent<BoxCollider>();
            box.size = Vector2.One;
            box.offset = new Vector2(0, 0.5f);
            n.AddComponent<SpriteRenderer>().sprite = sprite;
            var p = n.AddComponent<IOSimple>();
            p.pickClip = pick;
            p.releasedClip = drop;
            p.groundHitClip = hit;
            n.SetParent(roomNode, keepWorld: false);
            Props.Add(p);
        }
        World.Attach(roomNode);
        Step(10); // the room's first frame drops every prop onto the floor
        if (Room.iObjects.Count != props)
            throw new InvalidOperationException($"the room registered {Room.iObjects.Count} of {props} props");
    }

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) World.Step(Dt);
    }

    /// <summary>The prop nearest the middle of the view in the second row from the back.</summary>
    public IOSimple Middle()
    {
        IOSimple best = Props[0];
        float bestD = float.MaxValue;
        foreach (var p in Props)
        {
            var q = p.Position;
            float d = MathF.Abs(q.X) + MathF.Abs(q.Y - (FirstRowY + 2 * RowStep)) * 10;
            if (d < bestD) (best, bestD) = (p, d);
        }
        return best;
    }

    /// <summary>The screen point of a world point, through the room's camera.</summary>
    public Vector2 Screen(Vector2 world)
    {
        var s = Room.Camera!.WorldToScreen(new Vector3(world, 0));
        return new Vector2(s.X, s.Y);
    }

    public void Enqueue(Vector2 world, PointerPhase phase) => World.Input.Enqueue(new PointerEvent(0, Screen(world), phase));

    /// <summary>Sprites in the last frame's draw list.</summary>
    public int Drawn => World.Render.DrawList.ItemCount;

    private static AudioClip Clip(string name) => new(name, new float[(int)(44100 * 0.3f)], 44100, 1);
}
