using System.Numerics;
using Core.Enitites;
using Platform.Engine;
using Platform.Input;
using Platform.Physics;
using Platform.Render;

namespace Core.Systems;

/// <summary>
/// One room: a play area with its own camera, floor, entity registry and pointer router. Entities below it
/// register here; the room initialises each once, drops every object onto what lies below it before its
/// first frame, updates its objects and its scroller every frame, then places its camera. Touches on its
/// play-area collider reach it through the engine's pointer events.
/// </summary>
public class InteractiveSystem : Component, IPointerDownHandler, IDragHandler, IPointerUpHandler
{
    /// <summary>The world z of an object while it is dragged.</summary>
    public const float DRAG_Z_ORDER = -45f;

    /// <summary>The local z the camera is kept at.</summary>
    public const float CAMERA_Z = -50f;

    private readonly SortedList<int, IEntity> initializedEntities = [];

    // The downward search's reused buffer.
    private readonly RaycastHit[] fallHits = new RaycastHit[10];
    private ContactFilter fallFilter;

    /// <summary>Registered touchable objects by touch collider id.</summary>
    public readonly SortedList<int, IObject> iObjects = [];

    /// <summary>Registered entities by main collider id (objects included).</summary>
    public readonly SortedList<int, IEntity> iEntities = [];

    /// <summary>Touch colliders of the registered objects; the pointer router reads this map.</summary>
    public readonly SortedList<int, IObject> touchColliders = [];

    /// <summary>The room's pointer router.</summary>
    public IInputSystem? iInputSystem;

    private Camera? camera;

    /// <summary>The camera's visible width and height in world units.</summary>
    public Vector2 cameraSize;

    private Vector3 cameraPosition;

    /// <summary>The room's floor; its depth rule sorts the tagged scenery.</summary>
    public IEGround? mainGround;

    /// <summary>The camera pan listener; made before the first frame when the scene has none.</summary>
    public IOScrollingObject? scrollingListner;

    /// <summary>The character drawer while it is in this room.</summary>
    public IEPalette? palette;

    private bool cameraPanning;
    private bool started;

    // The per-frame walk goes over a copy of the object map, refreshed only when the map changed,
    // so an update may register or unregister objects and steady frames allocate nothing.
    private readonly List<IObject> walk = [];
    private int objectsVersion;
    private int walkVersion = -1;
    private int screenWidth, screenHeight;

    /// <summary>The room's camera.</summary>
    public Camera? Camera => camera;

    /// <summary>The camera's wanted local x, y.</summary>
    public Vector2 CameraPosition => new(cameraPosition.X, cameraPosition.Y);

    /// <summary>Sets the camera's wanted local x; it moves after this frame's updates.</summary>
    public float CameraPositionX { set => cameraPosition.X = value; }

    /// <summary>Sets the camera's wanted local y; it moves after this frame's updates.</summary>
    public float CameraPositionY { set => cameraPosition.Y = value; }

    /// <summary>The scroller.</summary>
    public IOScrollingObject? ScrollingListner => scrollingListner;

    /// <summary>True once the room has had its first frame.</summary>
    public bool Started => started;

    // ---- registry ----

    /// <summary>Adds an entity (once), tells it, and initialises it the first time it comes to this room.</summary>
    public void RegisterIEntity(IEntity entity)
    {
        int key = entity.GetInstanceID();
        if (iEntities.ContainsKey(key)) return;
        iEntities.Add(key, entity);
        entity.OnRegistered();
        bool initialized = InitIEntity(entity, key);
        World.Log.Debug("Registered" + (initialized ? " and Initialized" : "") + " " + entity.Node.Name, entity.Node);
    }

    /// <summary>Removes an entity and tells it; nothing when it is not here.</summary>
    public void UnRegisterIEntity(IEntity entity)
    {
        if (!iEntities.Remove(entity.GetInstanceID())) return;
        entity.OnUnRegistered();
        World.Log.Debug("UnRegistered " + entity.Node.Name, entity.Node);
    }

    /// <summary>Adds a touchable object under its touch collider id.</summary>
    public void RegisterIObject(IObject iObject)
    {
        if (iObjects.TryAdd(iObject.GetTouchableInstanceID(), iObject)) objectsVersion++;
    }

    /// <summary>Removes a touchable object.</summary>
    public void UnRegisterIObject(IObject iObject)
    {
        if (iObjects.Remove(iObject.GetTouchableInstanceID())) objectsVersion++;
    }

    /// <summary>Maps a touch collider to its object.</summary>
    public void RegisterTouchCollider(Collider collider, IObject iObject) => touchColliders.TryAdd(collider.InstanceId, iObject);

    /// <summary>Forgets a touch collider.</summary>
    public void UnRegisterTouchCollider(Collider collider, IObject iObject) => touchColliders.Remove(collider.InstanceId);

    /// <summary>Runs the entity's Init unless this room already did; <see cref="IEntity.EMPTY"/> means its own id.</summary>
    public bool InitIEntity(IEntity entity, int instanceID)
    {
        if (instanceID == IEntity.EMPTY) instanceID = entity.GetInstanceID();
        if (initializedEntities.ContainsKey(instanceID)) return false;
        entity.Init();
        initializedEntities.Add(instanceID, entity);
        return true;
    }

    /// <summary>The registered entity under a collider id, or null.</summary>
    public IEntity? GetIEntityByInstanceId(int instanceId) => iEntities.GetValueOrDefault(instanceId);

    /// <summary>
    /// Lets a thing fall straight down from its bottom at world x onto the first surface below it that its
    /// release filter allows and that takes it (floors left out: they take what no surface does). Only the
    /// nearest ten colliders under it are looked at. A floor band asking passes itself as
    /// <paramref name="band"/>: then only what stands on that band counts (a plate on a table top, not the
    /// plate on the floor under the table).
    /// </summary>
    public bool DropFromAbove(IObject thing, float x, IEntity? band = null)
    {
        if (fallFilter.LayerMask == 0) fallFilter.SetLayerMask(World.Layers.GetMask(Layer.INTERACTABLE_8));
        int count = World.Physics.Raycast(new Vector2(x, thing.Bottom), new Vector2(0, -1), float.PositiveInfinity, fallHits, fallFilter);
        for (int i = 0; i < count; i++)
        {
            var entity = GetIEntityByInstanceId(fallHits[i].Collider!.InstanceId);
            if (entity is null || entity == thing || entity == band || entity.Node.IsDescendantOf(thing.Node)) continue;
            if (band is not null && entity.Bottom < band.Bottom - 1e-3f) continue;
            if (!entity.CatchesFromAbove || !thing.onReleaseFilter.IsMatch(entity.id) || !entity.CatchFromAbove(thing)) continue;
            World.Log.Debug(thing.Node.Name + " handled by " + entity.Node.Name, entity.Node);
            return true;
        }
        return false;
    }

    /// <summary>True when the room has initialised the entity under this id.</summary>
    public bool HasInitialized(int instanceId) => initializedEntities.ContainsKey(instanceId);

    // ---- other operations ----

    /// <summary>Takes the drawer: it is initialised here once and hangs under this room's camera.</summary>
    public void SetPalette(IEPalette iePalette)
    {
        InitIEntity(iePalette, IEntity.EMPTY);
        if (camera is not null) iePalette.Node.SetParent(camera.Node, keepWorld: true);
        palette = iePalette;
    }

    /// <summary>Glides the camera in from 20 units to the right; before the room's first frame it waits for it.</summary>
    public void StartPanning()
    {
        if (scrollingListner is not null && started && camera is not null)
        {
            scrollingListner.StartPanning(cameraPosition.X + 20f, cameraPosition.X);
            return;
        }
        cameraPanning = true;
    }

    /// <summary>
    /// Glides the view to world x when x lies outside it, so that what arrives there is seen arriving; a room not
    /// yet running rests its view there instead, and its glide-in ends there.
    /// </summary>
    public void LookAt(float x)
    {
        float half = cameraSize.X > 0 ? cameraSize.X / 2 : 8.88f;
        x = Node.InverseTransformPoint(new Vector3(x, 0, 0)).X; // the view's place is kept in the room's space
        if (MathF.Abs(x - cameraPosition.X) <= half - 2f) return;
        if (scrollingListner is not null && started && camera is not null) scrollingListner.StartPanning(cameraPosition.X, x);
        else cameraPosition.X = x;
    }

    /// <summary>Every node of the subtree, the node itself first, depth first, inactive ones included.</summary>
    public static IEnumerable<Node> GetChildTransforms(Node node)
    {
        yield return node;
        for (int i = 0; i < node.Children.Count; i++)
            foreach (var n in GetChildTransforms(node.Children[i]))
                yield return n;
    }

    /// <summary>Registers the floor now and puts every node tagged "SortOnInitialize" at its floor-band depth.</summary>
    public void SortOnInitialize()
    {
        if (mainGround is null)
        {
            World.Log.Error($"room '{Node.Path}' has no main ground: nothing is sorted into depth and dropped objects have no floor", Node);
            return;
        }
        mainGround.SetISystem();
        foreach (var n in GetChildTransforms(Node))
        {
            if (n.Tag != "SortOnInitialize") continue;
            var p = n.Position;
            float bottom = p.Y;
            if (n.GetComponent<BoxCollider>() is { } box) bottom = box.Bounds.Min.Y;
            else if (n.GetComponent<SpriteRenderer>() is { } sr) bottom = sr.Bounds.Min.Y;
            float z = mainGround.startZ + mainGround.depth * ((bottom - mainGround.Bottom) / mainGround.height);
            n.Position = new Vector3(p.X, p.Y, z);
        }
    }

    /// <summary>Drops every object once, farthest first, so each comes to rest on what lies below it.</summary>
    public void StartIObjects()
    {
        var list = new List<IObject>(iObjects.Values);
        list.Sort();
        foreach (var o in list)
        {
            try { o.OnReleased(); }
            catch (Exception e) { World.ReportException(e, o, nameof(IObject.OnReleased)); }
        }
    }

    // ---- pointer callbacks ----

    /// <inheritdoc/>
    public void OnPointerDown(PointerEventData eventData)
    {
        if (scrollingListner?.panCameraTask is { IsRunning: true }) scrollingListner.StopPAnning();
        iInputSystem?.OnPointerDown(eventData);
        PlayKeeper.Of(World)?.Changed();
    }

    /// <inheritdoc/>
    public void OnDrag(PointerEventData eventData) => iInputSystem?.OnDrag(eventData);

    /// <inheritdoc/>
    public void OnPointerUp(PointerEventData eventData)
    {
        iInputSystem?.OnPointerUp(eventData);
        PlayKeeper.Of(World)?.Changed();
    }

    // ---- lifecycle ----

    /// <inheritdoc/>
    protected override void OnCreate()
    {
        camera = Node.GetComponentInChildren<Camera>(includeInactive: true);
        if (camera is null)
        {
            World.Log.Error($"room '{Node.Path}' has no camera; one is added at (0, 0, {CAMERA_Z})", Node);
            var n = new Node(World, "Camera") { LocalPosition = new Vector3(0, 0, CAMERA_Z) };
            camera = n.AddComponent<Camera>();
            n.SetParent(Node, keepWorld: false);
        }
        iInputSystem = new IInputSystem(this);
        UpdateCameraSize();
        cameraPosition = camera.Node.LocalPosition;
        if (Node.GetComponent<BoxCollider>() is null)
        {
            World.Log.Error($"room '{Node.Path}' has no BoxCollider; touches reach it only through a box of the camera's view", Node);
            var box = new BoxCollider { size = cameraSize, offset = new Vector2(cameraPosition.X, cameraPosition.Y) };
            Node.AddComponent(box);
        }
        SortOnInitialize();
    }

    /// <inheritdoc/>
    protected override void OnStart()
    {
        if (scrollingListner is null)
        {
            var n = new Node(World, "ScrollingObject");
            n.AddComponent<BoxCollider>();
            scrollingListner = n.AddComponent<IOScrollingObject>();
            // At the room's own origin, so its copy of the play-area box lies over the room wherever the room stands.
            n.SetParent(Node, keepWorld: false);
            scrollingListner.SetISystem();
        }
        started = true;
        StartIObjects();
        if (cameraPanning) StartPanning();
        cameraPanning = false;
    }

    /// <inheritdoc/>
    protected override void OnUpdate()
    {
        if (walkVersion != objectsVersion)
        {
            walk.Clear();
            var values = iObjects.Values;
            for (int i = 0; i < values.Count; i++) walk.Add(values[i]);
            walkVersion = objectsVersion;
        }
        for (int i = 0; i < walk.Count; i++)
        {
            var o = walk[i];
            // Something earlier in this walk may have taken it out of the room.
            if (walkVersion != objectsVersion && !IsRegistered(o)) continue;
            try { o.IUpdate(); }
            catch (Exception e) { World.ReportException(e, o, nameof(IObject.IUpdate)); }
        }
        if (scrollingListner is { IsActiveAndEnabled: true } s)
        {
            try { s.IUpdate(); }
            catch (Exception e) { World.ReportException(e, s, nameof(IObject.IUpdate)); }
        }
    }

    /// <inheritdoc/>
    protected override void OnLateUpdate()
    {
        if (camera is null || camera.IsDestroyed) return;
        cameraPosition.Z = CAMERA_Z;
        if (camera.Node.LocalPosition != cameraPosition) camera.Node.LocalPosition = cameraPosition;
        if (screenWidth != World.Screen.Width || screenHeight != World.Screen.Height) UpdateCameraSize();
        iInputSystem?.FollowView();
    }

    /// <inheritdoc/>
    protected override void OnPause(bool paused)
    {
        if (paused) ReleasePointers();
    }

    /// <summary>
    /// Lets go of every pointer the room holds, as if each finger came up where it was last seen: a held
    /// thing is released onto what is under it, a pan ends. A room about to be hidden does this first, for
    /// a hidden room never hears those fingers come up.
    /// </summary>
    public void ReleasePointers() => iInputSystem?.OnPause();

    /// <inheritdoc/>
    protected override void OnDisable()
    {
        // Hidden by someone who did not let go first: its things have left the registry already, so what a
        // finger still holds is caught by the floor rather than left held.
        ReleasePointers();
    }

    private bool IsRegistered(IObject o) =>
        o.GetISystem() == this && iObjects.TryGetValue(o.GetTouchableInstanceID(), out var r) && r == o;

    private void UpdateCameraSize()
    {
        screenWidth = World.Screen.Width;
        screenHeight = World.Screen.Height;
        float size = camera?.orthographicSize ?? 5f;
        cameraSize = new Vector2(size * screenWidth / screenHeight, size) * 2f;
    }
}
