using Airport;
using Core;
using Core.Enitites;
using Core.Systems;
using Platform.Assets;
using Platform.Engine;
using Platform.Physics;
using Platform.Render;
using Platform.UI;
using Platform.UI.Dialogs;
using Platform.UI.Text;

namespace Game.Tests.Props;

/// <summary>
/// The game scene as it stands when a room is first shown: nothing a child can touch hides behind another
/// thing, behind a monster stepping out of a lift, or under the drawer's handle.
/// </summary>
public class SceneLayoutTests
{
    // A thing drawn behind another with this much of its box covered reads as hidden (or as part of the one
    // in front: a plant behind a monster's head reads as its hair).
    private const float MostCovered = 0.15f;

    private static readonly string[] RoomNames = ["CheckIn", "Security", "Lounge"];

    private sealed record Thing(string Name, Node Node, Bounds2D Box, float Z);

    private static Rig Load(int width = 1280, int height = 720)
    {
        var rig = new Rig(1, width, height);
        var root = Resources.LocateAssetRoot() ?? throw new InvalidOperationException("no assets folder above the tests");
        SceneFile.Load(rig, File.ReadAllText(Path.Combine(root, "scenes", "game.yaml")), "game.yaml");
        rig.Step(200);
        return rig;
    }

    private static InteractiveSystem Show(Rig rig, string name)
    {
        var room = SceneFile.Get<InteractiveSystem>(rig, name);
        if (SceneManager.Of(rig.World).CurrentISystem != room)
        {
            SceneManager.SetScene(room);
            rig.Step(200);
        }
        return room;
    }

    // Everything in the room with a picture that a child sees as one thing: props, monsters, furniture, the
    // surprises. The room's own layers (walls, floor band, art) and pictureless helpers are left out.
    private static List<Thing> Things(InteractiveSystem room)
    {
        var things = new List<Thing>();
        foreach (var e in room.iEntities.Values.Distinct())
        {
            if (!e.Node.ActiveInHierarchy || e.GetType() == typeof(IEWall) && e.Node.Parent == room.Node) continue;
            if (e is IEGround || e is IOSceneSwitch || e is IEPalette || !HasPicture(e.Node)) continue;
            var b = e.MainCollider?.Bounds;
            if (b is not { } box) continue;
            things.Add(new Thing(e.Node.Path, e.Node, box, e.Node.Position.Z));
        }
        return things;
    }

    // A picture seen at rest: a glint or a light that only shows while it answers a tap is no thing of its own.
    private static bool HasPicture(Node n)
    {
        if (n.GetComponent<SpriteRenderer>() is { sprite: not null } r && r.color.A > 0) return true;
        foreach (var c in n.Children)
            if (c.GetComponent<IEntity>() is null && HasPicture(c)) return true;
        return false;
    }

    private static float Covered(in Bounds2D back, in Bounds2D front)
    {
        float w = MathF.Min(back.Max.X, front.Max.X) - MathF.Max(back.Min.X, front.Min.X);
        float h = MathF.Min(back.Max.Y, front.Max.Y) - MathF.Max(back.Min.Y, front.Min.Y);
        if (w <= 0 || h <= 0) return 0;
        return w * h / (back.Size.X * back.Size.Y);
    }

    private static bool Related(Node a, Node b) => IsBelow(a, b) || IsBelow(b, a);

    private static bool IsBelow(Node n, Node ancestor)
    {
        for (var p = n.Parent; p is not null; p = p.Parent)
            if (p == ancestor) return true;
        return false;
    }

    [Fact]
    public void Nothing_placed_in_a_room_hides_another_when_it_is_first_shown()
    {
        var rig = Load();
        var hidden = new List<string>();
        foreach (var name in RoomNames)
        {
            var room = Show(rig, name);
            var things = Things(room);
            foreach (var back in things)
                foreach (var front in things)
                {
                    if (back == front || front.Z >= back.Z || Related(back.Node, front.Node)) continue;
                    float c = Covered(back.Box, front.Box);
                    if (c > MostCovered) hidden.Add($"{back.Name} behind {front.Name}: {c:P0}");
                }
        }
        Assert.True(hidden.Count == 0, string.Join("\n", hidden));
    }
    // A monster riding each lift steps out beside the lift at the other end: there it hides nothing that
    // stands there (a plant behind it would read as its hair) and stands behind nothing.
    [Theory]
    [InlineData("CheckIn/Crunchy", "CheckIn/Elevator")]
    [InlineData("Security/Gulpy", "Security/Elevator")]
    [InlineData("Security/Gulpy", "Security/LoungeElevator")]
    [InlineData("Security/Gulpy", "Security/LoungeElevator", "Lounge/Elevator")]
    public void A_monster_stepping_out_of_a_lift_hides_nothing_where_it_lands(string monsterPath, params string[] lifts)
    {
        // Arrivals step out at random within a reach of the spawn point: try a few seeds.
        for (int seed = 1; seed <= 4; seed++)
        {
            var rig = new Rig(seed);
            var root = Resources.LocateAssetRoot()!;
            SceneFile.Load(rig, File.ReadAllText(Path.Combine(root, "scenes", "game.yaml")), "game.yaml");
            rig.Step(200);
            string name = monsterPath[(monsterPath.IndexOf('/') + 1)..];
            string at = monsterPath;
            InteractiveSystem? target = null;
            foreach (var liftPath in lifts)
            {
                Show(rig, liftPath[..liftPath.IndexOf('/')]);
                var lift = SceneFile.Get<IEElevator>(rig, liftPath);
                target = lift.sceneSwitch!.targetScene!;
                Assert.True(lift.OnHandleInteractee(SceneFile.Get<IOCharacter_Custom>(rig, at)));
                for (int i = 0; i < 600 && SceneManager.Of(rig.World).CurrentISystem != target; i++) rig.Step();
                Assert.Same(target, SceneManager.Of(rig.World).CurrentISystem);
                rig.Step(120);
                at = target.Node.Name + "/" + name;
            }
            var monster = SceneFile.Get<IOCharacter_Custom>(rig, at);
            var box = monster.MainCollider!.Bounds;
            float z = monster.Node.Position.Z;
            var hidden = Things(target!)
                .Where(t => t.Node != monster.Node && !Related(t.Node, monster.Node) && t.Node.GetComponent<IEElevator>() is null)
                .Select(t => t.Z > z ? (t.Name, C: Covered(t.Box, box)) : (t.Name, C: Covered(box, t.Box)))
                .Where(h => h.C > MostCovered)
                .Select(h => $"seed {seed}: {name} at {box.Center.X:0.0} and {h.Name}: {h.C:P0}").ToList();
            Assert.True(hidden.Count == 0, string.Join("\n", hidden));
        }
    }

    // The drawer's handle sits over the bottom-left corner of the view. With the view at either end of each
    // room, nothing to pick up lies under it, at 16:9 and at 4:3 (where the view spans less).
    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1024, 768)]
    public void Nothing_to_pick_up_lies_under_the_drawer_handle(int width, int height)
    {
        var rig = Load(width, height);
        var under = new List<string>();
        foreach (var name in RoomNames)
        {
            var room = Show(rig, name);
            foreach (float end in new[] { -100f, 100f })
            {
                room.ScrollingListner!.StartPanning(end, end);
                rig.Step(120);
                var area = HandleArea(room);
                Assert.True(area.Size.X > 1 && area.Size.Y > 0.5f, $"the handle spans {area}");
                foreach (var o in room.iObjects.Values.Distinct())
                    if (!o.isStatic && o.Node.ActiveInHierarchy && o.MainCollider is { } c && Covered(c.Bounds, area) > 0.05f)
                        under.Add($"{o.Node.Path} under the handle at {area.Min.X:0.0}..{area.Max.X:0.0}");
            }
        }
        Assert.True(under.Count == 0, string.Join("\n", under));
    }

    // Where the drawer's handle covers the shown room (the drawer hangs under the room's camera).
    private static Bounds2D HandleArea(InteractiveSystem room)
    {
        var handle = room.Node.GetComponentInChildren<DrawerHandle>(includeInactive: true)!.GetComponent<RectTransform>()!.Layout!.Value;
        var cam = room.Camera!;
        Vector2 World(Vector2 canvas)
        {
            var screen = handle.ToCanvas.Apply(canvas) * handle.Canvas.ScaleFactor;
            var w = cam.ScreenToWorld(new Vector3(screen.X, screen.Y, 0));
            return new Vector2(w.X, w.Y);
        }
        var a = World(handle.Min);
        var b = World(handle.Min + handle.Size);
        return new Bounds2D(Vector2.Min(a, b), Vector2.Max(a, b));
    }
}
