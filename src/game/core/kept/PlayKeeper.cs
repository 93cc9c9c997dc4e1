using System.Numerics;
using Airport;
using Core.Enitites;
using Core.Enitites.Character;
using Core.Systems;
using Platform.Engine;
using Platform.Physics;

namespace Core;

/// <summary>
/// Keeps the airport as the child left it. The game scene's room keeper makes one; it names every thing by its
/// place in the scene file, reads the kept airport as the scene loads and puts each room's things back the first
/// time that room is shown (by the rules of what holds them, so nothing lands where it could not be put), and
/// takes a snapshot a moment after play changes something (at most every two seconds), at every room change, on
/// focus loss, on the way home and at exit, for the worker to write.
/// </summary>
public sealed class PlayKeeper : Component
{
    /// <summary>The least time between two snapshots while a child plays, in seconds.</summary>
    public const float SAVE_GAP = 2f;

    /// <summary>How long after a change a snapshot waits, so a drop's landing is in it.</summary>
    public const float SETTLE = 0.3f;

    private sealed class Slot
    {
        public PlayKeeper? keeper;
    }

    private readonly Dictionary<Node, string> names = [];
    private readonly Dictionary<string, Node> nodes = new(StringComparer.Ordinal);
    private readonly Dictionary<Node, Shipped> shipped = [];
    private readonly Dictionary<string, InteractiveSystem> rooms = new(StringComparer.Ordinal);
    private readonly HashSet<InteractiveSystem> applied = [];
    private readonly Dictionary<string, KeptThing> last = new(StringComparer.Ordinal);
    private readonly List<Node> walk = [];
    private readonly List<IKeepsPlay> keepers = [];
    private readonly List<IOBurger> burgers = [];
    private SceneManager? manager;
    private IEPalette? palette;
    private PlaySnapshotFile? file;
    private PlaySnapshot? kept;
    private bool prepared, running;
    private double changedAt = double.NaN, savedAt = double.NegativeInfinity;

    // Where a thing stood as the scene placed it: where a refused or thrown-away thing goes back to.
    private readonly record struct Shipped(Node Parent, Vector3 Local, Vector3 Scale, InteractiveSystem? Room, int DrawerSlot);

    /// <summary>The keeper of a world's game scene, or null when none runs (no game scene, or no kept file).</summary>
    public static PlayKeeper? Of(World world) => world.GetOrAddService(static _ => new Slot()).keeper is { IsDestroyed: false } k ? k : null;

    /// <summary>The airport as read when the scene loaded (null: as shipped).</summary>
    public PlaySnapshot? Kept => kept;

    /// <summary>The file it keeps the airport in.</summary>
    public PlaySnapshotFile? File => file;

    /// <summary>The stable name of a thing's node, or null when it has none.</summary>
    public string? NameOf(Node node) => names.GetValueOrDefault(node);

    /// <summary>The node of a stable name, or null.</summary>
    public Node? NodeOf(string name) => nodes.GetValueOrDefault(name);

    // ---- reading ----

    /// <summary>
    /// Before any room is made alive: names every thing by its scene path, notes where each stands, reads the kept
    /// airport and moves to their kept rooms the things that left theirs (a monster that rode an elevator).
    /// </summary>
    public void Prepare(SceneManager sceneManager, IEPalette? drawer)
    {
        if (prepared) return;
        prepared = true;
        manager = sceneManager;
        palette = drawer;
        World.GetOrAddService(static _ => new Slot()).keeper = this;
        foreach (var room in sceneManager.iSystems)
        {
            if (room is null || room.IsDestroyed) continue;
            if (!rooms.TryAdd(room.Node.Name, room))
            {
                World.Log.Warn($"two rooms are named '{room.Node.Name}': the second is not kept", room.Node);
                continue;
            }
            NameTree(room.Node, room.Node.Name, room);
        }
        file = World.GetService<PlaySnapshotFile>();
        kept = file?.Read(World.Log);
        if (kept is null)
        {
            foreach (var r in rooms.Values) applied.Add(r);
            return;
        }
        var seen = new HashSet<string>(StringComparer.Ordinal);
        kept.Things.RemoveAll(t =>
        {
            if (seen.Add(t.Name)) return false;
            World.Log.Warn($"the kept airport names '{t.Name}' twice: the later one is skipped");
            return true;
        });
        foreach (var t in kept.Things)
        {
            if (t.Name.StartsWith(KeptThing.DRAWER + "/", StringComparison.Ordinal)) continue; // named once the drawer fills
            if (!nodes.TryGetValue(t.Name, out var node))
            {
                World.Log.Info($"the kept airport names '{t.Name}', which this airport does not have: skipped");
                continue;
            }
            if (t.Room is null || t.Room == KeptThing.DRAWER) continue;
            if (!rooms.TryGetValue(t.Room, out var to))
            {
                World.Log.Info($"the kept airport puts '{t.Name}' in the room '{t.Room}', which this airport does not have: it stands where it was shipped");
                continue;
            }
            if (node.GetComponent<IObject>() is null || shipped[node].Room == to) continue;
            // Only monsters ride the elevators, with what they hold: nothing else ever leaves its room.
            bool rides = node.GetComponent<IOCharacter>() is not null
                || t.Holder is not null && nodes.GetValueOrDefault(t.Holder)?.GetComponentInParent<IOCharacter>(includeInactive: true) is not null;
            if (!rides)
            {
                World.Log.Info($"the kept place of '{t.Name}' cannot be (it never leaves its room): it stands where it was shipped");
                continue;
            }
            node.SetParent(to.Node, keepWorld: false);
            node.LocalPosition = t.At;
        }
    }

    /// <summary>The room the kept airport showed, when this airport has it.</summary>
    public InteractiveSystem? KeptRoom => kept?.Room is { } r ? rooms.GetValueOrDefault(r) : null;

    /// <summary>
    /// Once the drawer has filled: names its characters ("drawer/" and their template), and takes out of it the
    /// ones kept in a room and puts back those kept in it, in their kept order.
    /// </summary>
    public void DrawerFilled()
    {
        if (palette is null) return;
        for (int i = 0; i < palette.list.Count; i++)
        {
            var item = palette.list[i];
            if (palette.TemplateOf(item) is not { } template) continue;
            string name = KeptThing.DRAWER + "/" + template;
            if (nodes.ContainsKey(name)) continue;
            NameTree(item.Node, name, null);
            shipped[item.Node] = shipped[item.Node] with { DrawerSlot = i };
        }
        if (kept is null) return;
        var inDrawer = new List<(int Slot, IObject Item)>();
        foreach (var t in kept.Things)
        {
            if (!t.Name.StartsWith(KeptThing.DRAWER + "/", StringComparison.Ordinal) && t.Room != KeptThing.DRAWER) continue;
            if (!nodes.TryGetValue(t.Name, out var node))
            {
                if (t.Name.StartsWith(KeptThing.DRAWER + "/", StringComparison.Ordinal))
                    World.Log.Info($"the kept airport names '{t.Name}', which this airport does not have: skipped");
                continue;
            }
            if (node.GetComponent<IOCharacter_Custom>() is not { } character || names[node] != t.Name) continue;
            if (t.Room == KeptThing.DRAWER) inDrawer.Add((t.Slot, character));
            else if (t.Room is not null && rooms.TryGetValue(t.Room, out var room) && palette.list.Contains(character))
            {
                palette.RemoveIObject(character);
                character.Node.SetParent(room.Node, keepWorld: false);
                character.Node.LocalPosition = t.At;
                character.SetISystem(room);
            }
        }
        if (inDrawer.Count == 0)
        {
            palette.UpdatePositions(LerpFunction(palette));
            return;
        }
        inDrawer.Sort((a, b) => a.Slot.CompareTo(b.Slot));
        var order = new List<IObject>(palette.list.Count + inDrawer.Count);
        foreach (var (_, item) in inDrawer) order.Add(item);
        foreach (var item in palette.list)
            if (!order.Contains(item)) order.Add(item);
        foreach (var item in order)
        {
            if (palette.list.Contains(item)) continue;
            // A monster of a room put away in the drawer: it leaves its room as the drawer takes it.
            if (item.Parent is not null) item.SetParent(null, null);
            palette.AddIObject(item, palette.list.Count);
            item.SetISystem(null);
        }
        palette.list.Clear();
        palette.list.AddRange(order);
        palette.UpdatePositions(LerpFunction(palette));
    }

    private static Library.LerpFunction LerpFunction(IEPalette _) => Library.LerpFunction.GetLerpFunction(Library.EasingFunction.Linear, 1f, null);

    private void NameTree(Node top, string topName, InteractiveSystem? room)
    {
        var stack = new Stack<(Node Node, string Name)>();
        stack.Push((top, topName));
        while (stack.Count > 0)
        {
            var (n, name) = stack.Pop();
            if (n != top && n.GetComponent<IEPalette>() is not null) continue; // the drawer names its own
            if (n != top && n.GetComponent<IEntity>() is not null)
            {
                if (!nodes.TryAdd(name, n))
                    World.Log.Warn($"two things are named '{name}': only the first is kept", n);
                else
                {
                    names[n] = name;
                    shipped[n] = new Shipped(n.Parent!, n.LocalPosition, n.LocalScale, room, -1);
                }
            }
            else if (n == top && room is null && n.GetComponent<IEntity>() is not null)
            {
                nodes[name] = n;
                names[n] = name;
                shipped[n] = new Shipped(n.Parent!, n.LocalPosition, n.LocalScale, null, -1);
            }
            for (int i = n.Children.Count - 1; i >= 0; i--)
            {
                var c = n.Children[i];
                stack.Push((c, name + "/" + c.Name));
            }
        }
    }

    // The first frame a room is up (its things settled by its start), its kept things go back.
    private void ApplyStartedRooms()
    {
        if (kept is null) return;
        foreach (var room in rooms.Values)
        {
            if (applied.Contains(room) || !room.Started || room.IsDestroyed) continue;
            applied.Add(room);
            Apply(room);
        }
    }

    private void Apply(InteractiveSystem room)
    {
        string roomName = room.Node.Name;
        var placed = new List<(KeptThing Thing, Node Node)>();
        foreach (var t in kept!.Things)
        {
            if (!nodes.TryGetValue(t.Name, out var node) || names[node] != t.Name) continue;
            if (t.Room is null)
            {
                // State only (a switch, a map): it stays where it is and is kept where its scene put it.
                if (shipped[node].Room == room) placed.Add((t, node));
                continue;
            }
            if (t.Room != roomName) continue;
            if (node.GetComponent<IObject>() is not { } thing || thing is IEPalette) continue;
            if (Place(room, thing, t)) placed.Add((t, node));
        }
        foreach (var (t, node) in placed)
        {
            if (t.State.IsEmpty) continue;
            keepers.Clear();
            node.GetComponents(keepers);
            foreach (var k in keepers)
            {
                try { k.RestorePlay(t.State); }
                catch (Exception e) { World.ReportException(e, (Component)k, nameof(IKeepsPlay.RestorePlay)); }
            }
        }
        if (kept.Views.TryGetValue(roomName, out float view) && room.GetComponent<BoxCollider>() is { } area)
        {
            var b = area.Bounds;
            float left = room.Node.InverseTransformPoint(new Vector3(b.Min.X, 0, 0)).X, right = room.Node.InverseTransformPoint(new Vector3(b.Max.X, 0, 0)).X;
            view = Math.Clamp(view, MathF.Min(left, right), MathF.Max(left, right));
            if (room.ScrollingListner is { } s && room.Camera is not null)
            {
                s.StopPAnning();
                s.StartPanning(view + 20f, view);
            }
            else room.CameraPositionX = view;
        }
    }

    // Puts one thing back as kept; false (after putting it where it was shipped) when the kept place cannot be.
    private bool Place(InteractiveSystem room, IObject thing, KeptThing t)
    {
        if (thing.isStatic || thing.DraggingPointerId != IEntity.EMPTY) return Refuse(thing, t, "it does not move");
        // By the tree, not the room's registry: a pair in the tray, like a monster in the drawer, is registered nowhere.
        if (!thing.Node.IsDescendantOf(room.Node) || thing.Parent is IEPalette) return Refuse(thing, t, "it is not in that room");
        thing.FinishMove();
        var world = room.Node.TransformPoint(t.At);
        IEntity? holder = null;
        if (t.Holder is not null)
        {
            holder = nodes.TryGetValue(t.Holder, out var h) ? h.GetComponent<IEntity>() : null;
            if (holder is null) return Refuse(thing, t, $"its holder '{t.Holder}' is not here");
            if (holder == thing || holder.Node.IsDescendantOf(thing.Node)) return Refuse(thing, t, "it cannot hold itself");
            if (!holder.Node.IsDescendantOf(room.Node) || holder is IEPalette) return Refuse(thing, t, $"its holder '{t.Holder}' is in another room");
        }
        if (thing.Parent is not null) thing.SetParent(null, null);
        if (thing.GetISystem() != room) thing.SetISystem(room);
        thing.Position = world;
        SetMirrored(thing.Node, t.Mirrored);
        if (!InsideRoom(room, thing)) return Refuse(thing, t, "its place is outside its room");
        if (holder is null)
        {
            // Standing free it stands on the floor band, at the depth the floor gives.
            if (room.mainGround is not { } ground || thing.Bottom < ground.Bottom - 0.05f || thing.Bottom > ground.Top + 0.05f)
                return Refuse(thing, t, "it would hang in the air");
            thing.Position = world with { Z = ground.GetZOrder(thing.Bottom) };
            return true;
        }
        bool taken;
        try { taken = thing.OnHandleInteractor(holder); }
        catch (Exception e)
        {
            World.ReportException(e, thing, nameof(IObject.OnHandleInteractor));
            taken = false;
        }
        if (!taken || thing.Parent != holder && !thing.Node.IsDescendantOf(holder.Node)) return Refuse(thing, t, $"'{t.Holder}' does not take it");
        thing.FinishMove();
        return true;
    }

    private bool Refuse(IObject thing, KeptThing t, string why)
    {
        World.Log.Info($"the kept place of '{t.Name}' cannot be ({why}): it stands where it was shipped");
        PutBack(thing);
        return false;
    }

    private static void SetMirrored(Node n, bool mirrored)
    {
        var s = n.LocalScale;
        if (s.X < 0 != mirrored) n.LocalScale = s with { X = -s.X };
    }

    private static bool InsideRoom(InteractiveSystem room, IObject thing)
    {
        if (room.GetComponent<BoxCollider>() is not { } area || thing.MainCollider is not { } box) return true;
        var r = area.Bounds;
        var b = box.Bounds;
        return r.Contains(b.Min) && r.Contains(b.Max);
    }

    /// <summary>Puts a thing back where its scene (or the drawer) put it, as at the room's start.</summary>
    public void PutBack(IObject thing)
    {
        if (!shipped.TryGetValue(thing.Node, out var home)) return;
        thing.FinishMove();
        if (thing.Parent is not null) thing.SetParent(null, null);
        thing.Node.LocalScale = home.Scale;
        if (home.DrawerSlot >= 0 && palette is not null)
        {
            thing.Node.SetActive(true);
            palette.AddIObject(thing, Math.Min(home.DrawerSlot, palette.list.Count));
            thing.SetISystem(null);
            palette.UpdatePositions(LerpFunction(palette));
            return;
        }
        thing.Node.SetParent(home.Parent, keepWorld: false);
        thing.Node.LocalPosition = home.Local;
        thing.Node.SetActive(true);
        var entities = new List<IEntity>();
        thing.Node.GetComponentsInChildren(entities);
        foreach (var e in entities) e.SetISystem();
        // As at its room's start: whatever is under it takes it. A room not shown yet settles it when it starts.
        if (home.Room is { Started: true } r && r.Node.ActiveInHierarchy) thing.OnReleased();
    }

    // ---- what goes in the bin comes back ----

    /// <summary>
    /// A room is shown: what was thrown away and was shipped in it (or in the drawer) is back in its place, so
    /// the bin never loses a thing for good.
    /// </summary>
    public void RoomShown(InteractiveSystem room)
    {
        var binned = new List<IObject>();
        foreach (var r in rooms.Values)
        {
            if (r.IsDestroyed) continue;
            foreach (var n in InteractiveSystem.GetChildTransforms(r.Node))
            {
                if (n.ActiveSelf || n.GetComponent<IObject>() is not { } o || o is IOBurger) continue;
                if (n.Parent?.GetComponent<IODustbin>() is null) continue;
                if (!shipped.TryGetValue(n, out var home)) continue;
                if (home.Room == room || home.DrawerSlot >= 0) binned.Add(o);
            }
        }
        foreach (var o in binned)
        {
            try { PutBack(o); }
            catch (Exception e) { World.ReportException(e, o, nameof(PutBack)); }
        }
        Changed();
    }

    // ---- taking ----

    /// <summary>Something in play changed: a snapshot follows a moment later.</summary>
    public void Changed()
    {
        if (double.IsNaN(changedAt)) changedAt = World.Time.Now;
    }

    /// <summary>Takes a snapshot now and hands it to the worker (room change, focus loss, back home, exit).</summary>
    public void SaveNow()
    {
        if (file is null || !prepared || manager is null || !running) return;
        var s = Take();
        file.Write(s);
        savedAt = World.Time.Now;
        changedAt = double.NaN;
    }

    /// <summary>
    /// The airport as it stands: every thing of the rooms put back so far (the others as kept), the drawer in
    /// its order, the room shown and each view. Things on their way are taken where they will end.
    /// </summary>
    public PlaySnapshot Take()
    {
        var s = new PlaySnapshot { Room = manager?.CurrentISystem?.Node.Name };
        var now = new Dictionary<string, KeptThing>(last.Count, StringComparer.Ordinal);
        foreach (var (roomName, room) in rooms)
        {
            if (room.IsDestroyed) continue;
            if (!applied.Contains(room) || !room.Started)
            {
                // Not shown since the start: it is still as kept (or as shipped; its things have not even
                // settled yet, so what they say now is not where they stand).
                if (kept is null) continue;
                if (kept.Views.TryGetValue(roomName, out float v)) s.Views[roomName] = v;
                foreach (var t in kept.Things)
                {
                    if (t.Room == roomName || t.Room is null && nodes.TryGetValue(t.Name, out var n) && shipped[n].Room == room)
                        Add(s, now, t);
                }
                continue;
            }
            s.Views[roomName] = room.ScrollingListner?.PanEnd ?? room.CameraPosition.X;
            TakeRoom(s, now, room);
        }
        if (palette is not null)
        {
            for (int i = 0; i < palette.list.Count; i++)
            {
                var item = palette.list[i];
                if (names.GetValueOrDefault(item.Node) is not { } name) continue;
                var t = new KeptThing { Name = name, Room = KeptThing.DRAWER, Slot = i };
                Add(s, now, t);
            }
        }
        last.Clear();
        foreach (var (k, v) in now) last[k] = v;
        return s;
    }

    private static void Add(PlaySnapshot s, Dictionary<string, KeptThing> now, KeptThing t)
    {
        if (!now.TryAdd(t.Name, t)) return;
        s.Things.Add(t);
    }

    private void TakeRoom(PlaySnapshot s, Dictionary<string, KeptThing> now, InteractiveSystem room)
    {
        walk.Clear();
        walk.Add(room.Node);
        while (walk.Count > 0)
        {
            var n = walk[^1];
            walk.RemoveAt(walk.Count - 1);
            if (n != room.Node)
            {
                if (n.GetComponent<IEPalette>() is not null) continue;
                if (!n.ActiveSelf)
                {
                    // Out of sight: thrown away (back as shipped next time), or a burger on its way home.
                    if (n.GetComponent<IOBurger>() is { } b && names.TryGetValue(n, out var bn)) TakeBurger(s, now, room, b, bn);
                    continue;
                }
                if (names.TryGetValue(n, out var name)) TakeThing(s, now, room, n, name);
            }
            for (int i = n.Children.Count - 1; i >= 0; i--) walk.Add(n.Children[i]);
        }
    }

    private void TakeThing(PlaySnapshot s, Dictionary<string, KeptThing> now, InteractiveSystem room, Node n, string name)
    {
        var thing = n.GetComponent<IObject>();
        KeptThing t;
        if (thing is null || thing.isStatic)
        {
            t = new KeptThing { Name = name };
            if (!KeepState(n, t)) return;
            Add(s, now, t);
            return;
        }
        if (thing.DraggingPointerId != IEntity.EMPTY || HeldByFinger(thing))
        {
            // In a child's hand: it is kept where it was before it was picked up.
            if (last.TryGetValue(name, out var before)) Add(s, now, before);
            return;
        }
        t = new KeptThing { Name = name, Room = room.Node.Name };
        var at = thing.RestingPosition;
        var holder = thing.Parent;
        if (holder is IEElevator { sceneSwitch.targetScene: { } target } lift && lift.sceneSwitch.spawnPoint is { } spawn)
        {
            // Riding: it steps out beside the other room's elevator.
            t.Room = target.Node.Name;
            at = spawn.Position;
            holder = null;
            room = target;
            at = at with { Y = thing.PositionAfterSettingBottom(spawn.Position.Y).Y };
        }
        t.At = room.Node.InverseTransformPoint(at);
        t.Mirrored = n.LocalScale.X < 0;
        if (holder is not null) t.Holder = names.GetValueOrDefault(holder.Node);
        KeepState(n, t);
        Add(s, now, t);
    }

    private static bool HeldByFinger(IObject thing)
    {
        for (var p = thing.Parent; p is not null; p = p.Parent)
            if (p is IObject o && o.DraggingPointerId != IEntity.EMPTY) return true;
        return false;
    }

    // A burger being eaten (or back from the bin) is kept at home: on its plate, or where it stood.
    private void TakeBurger(PlaySnapshot s, Dictionary<string, KeptThing> now, InteractiveSystem room, IOBurger b, string name)
    {
        if (b.HomeParent is not { IsDestroyed: false } home) return;
        if (home.GetComponentInParent<IODustbin>(includeInactive: true) is not null) return;
        var homeRoom = home.GetComponentInParent<InteractiveSystem>(includeInactive: true) ?? room;
        var t = new KeptThing { Name = name, Room = homeRoom.Node.Name };
        if (home.GetComponent<IOPlate>() is { } plate && names.TryGetValue(plate.Node, out var plateName))
        {
            t.Holder = plateName;
            t.At = homeRoom.Node.InverseTransformPoint(plate.Node.TransformPoint(b.HomePosition));
        }
        else if (home == homeRoom.Node) t.At = b.HomePosition;
        else return; // some other home: it comes back where it was shipped
        Add(s, now, t);
    }

    private bool KeepState(Node n, KeptThing t)
    {
        keepers.Clear();
        n.GetComponents(keepers);
        foreach (var k in keepers) k.KeepPlay(t.State);
        return !t.State.IsEmpty;
    }

    // ---- when ----

    /// <inheritdoc/>
    protected override void OnUpdate()
    {
        running = true;
        ApplyStartedRooms();
        file?.ReportTo(World.Log);
        if (file is null) return;
        if (manager?.CurrentISystem is { } room && AnyMoving(room)) Changed();
        double t = World.Time.Now;
        if (double.IsNaN(changedAt) || t - changedAt < SETTLE || t - savedAt < SAVE_GAP) return;
        SaveNow();
    }

    private static bool AnyMoving(InteractiveSystem room)
    {
        var values = room.iObjects.Values;
        for (int i = 0; i < values.Count; i++)
            if (values[i].IsMoving) return true;
        return false;
    }

    /// <inheritdoc/>
    protected override void OnPause(bool paused)
    {
        if (paused) SaveNow();
    }

    /// <inheritdoc/>
    protected override void OnDestroy()
    {
        var slot = World.GetOrAddService(static _ => new Slot());
        if (slot.keeper == this) slot.keeper = null;
    }
}
