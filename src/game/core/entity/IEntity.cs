using System.Numerics;
using Core.Systems;
using Platform.Audio;
using Platform.Engine;
using Platform.Physics;
using Platform.Render;

namespace Core.Enitites;

/// <summary>
/// Base of every interactive thing in a room. It is measured by its main collider (the box on its own
/// node), keyed in its room by that collider's instance id, registers with the room above it when created
/// or enabled and leaves when disabled, and plays its sounds one at a time on its own audio source.
/// </summary>
public abstract class IEntity : Component
{
    /// <summary>The value for "no pointer", and for "the entity's own id" when a room is asked to initialise it.</summary>
    public const int EMPTY = -999;

    /// <summary>The room the entity is registered with; written only through <see cref="SetISystem(InteractiveSystem?)"/>.</summary>
    protected InteractiveSystem? iSystem;

    /// <summary>Sub-entities reachable through this one (a character's hands), keyed by their instance ids.</summary>
    protected SortedList<int, IEntity>? childrenIE;

    /// <summary>The entity's kind, one bit; set by the class's <see cref="Init"/>.</summary>
    public long id;

    private BoxCollider? mainCollider;

    /// <summary>The entity's own audio source; added at creation when not assigned.</summary>
    public AudioSource? audioSource;

    /// <summary>Kinds of entities that may receive this one when it is let go.</summary>
    public IFilter onReleaseFilter;

    private IEntity? parent;
    private AudioClip? audioSourceClip;

    /// <summary>Creates the entity with an empty release filter.</summary>
    protected IEntity() => onReleaseFilter = new IFilter();

    /// <summary>The box collider on the entity's own node (cached).</summary>
    public virtual BoxCollider? MainCollider
    {
        get
        {
            if (mainCollider is { IsDestroyed: false }) return mainCollider;
            mainCollider = Node.GetComponent<BoxCollider>();
            return mainCollider;
        }
    }

    /// <summary>Set-up of the entity in a room: kind, filters, sizes. Run once per room, by the room.</summary>
    public abstract void Init();

    /// <summary>Called by the room right after the entity joined its entity map.</summary>
    public virtual void OnRegistered() { }

    /// <summary>Called by the room right after the entity left its entity map.</summary>
    public virtual void OnUnRegistered() { }

    /// <summary>A released object is offered; true when this entity took it.</summary>
    public virtual bool OnHandleInteractee(IObject interactee) => false;

    /// <summary>
    /// True for a surface that takes things (a shelf, a table top, a plate, a seat, the bin...): a thing let
    /// go anywhere in the air above it, over a wall or the floor, comes down onto it.
    /// </summary>
    public virtual bool CatchesFromAbove => false;

    /// <summary>A thing falls onto this surface from straight above; true when it took it.</summary>
    public virtual bool CatchFromAbove(IObject interactee) => false;

    /// <summary>This entity or one of its sub-entities by instance id, or null.</summary>
    public virtual IEntity? GetIEByInstanceId(int instanceId)
    {
        if (instanceId == GetInstanceID()) return this;
        if (childrenIE is not null && childrenIE.TryGetValue(instanceId, out var child)) return child;
        return null;
    }

    /// <summary>
    /// Attaches to an entity parent (under <paramref name="parentTransform"/>, else the parent's node) or,
    /// with none, detaches to directly under the room's node. The world position is kept.
    /// </summary>
    public virtual void SetParent(IEntity? parent, Node? parentTransform)
    {
        Node? target;
        if (parent is not null) target = parentTransform ?? parent.Node;
        else
        {
            if (iSystem is null) SetISystem();
            target = iSystem?.Node;
        }
        Node.SetParent(target, keepWorld: true);
        this.parent = parent;
    }

    // ---- bounds ----

    /// <summary>World minimum x of the main collider.</summary>
    public float Left => Box.Min.X;

    /// <summary>World maximum x of the main collider.</summary>
    public float Right => Box.Max.X;

    /// <summary>World minimum y of the main collider.</summary>
    public float Bottom => Box.Min.Y;

    /// <summary>World maximum y of the main collider.</summary>
    public float Top => Box.Max.Y;

    /// <summary>World width of the main collider.</summary>
    public float Width => Box.Size.X;

    /// <summary>World height of the main collider.</summary>
    public float Height => Box.Size.Y;

    private Bounds2D Box => RequireMainCollider().Bounds;

    /// <summary>The entity parent: what it rests on or in; null when directly in the room.</summary>
    public IEntity? Parent => parent;

    /// <summary>The room the entity is registered with.</summary>
    public InteractiveSystem? GetISystem() => iSystem;

    /// <summary>Registers with the first room found on this node or above it (none leaves the current room).</summary>
    public void SetISystem() => SetISystem(Node.GetComponentInParent<InteractiveSystem>());

    /// <summary>Moves the entity into a room: it leaves the old one's maps and joins the new one's.</summary>
    public void SetISystem(InteractiveSystem? iSys)
    {
        if (ReferenceEquals(iSys, iSystem)) return;
        iSystem?.UnRegisterIEntity(this);
        iSystem = iSys;
        iSys?.RegisterIEntity(this);
    }

    /// <summary>
    /// Moves an entity that is out of play (inactive, registered nowhere) to a room without registering it: it
    /// registers there when it comes back into play. An entity in play is left as it is.
    /// </summary>
    public void MoveOutOfPlay(InteractiveSystem? iSys)
    {
        if (!IsActiveAndEnabled) iSystem = iSys;
    }

    /// <summary>The instance id of the main collider: the entity's key in its room.</summary>
    public int GetInstanceID() => RequireMainCollider().InstanceId;

    /// <summary>True when the main colliders share area (touching edges do not count).</summary>
    public bool IsOverlapAABB(IEntity other) =>
        other.Left < Right && other.Right > Left && other.Top > Bottom && other.Bottom < Top;

    /// <summary>True when the point lies in the main collider; false without one.</summary>
    public bool IsOverlapPoint(Vector2 worldPoint) => MainCollider is { } c && c.OverlapPoint(worldPoint);

    /// <summary>The world position that puts the main collider's bottom at <paramref name="bottomInWorld"/>, x and z kept.</summary>
    public Vector3 PositionAfterSettingBottom(float bottomInWorld)
    {
        var p = Node.Position;
        return new Vector3(p.X, Height * 0.5f + bottomInWorld - RequireMainCollider().offset.Y, p.Z);
    }

    // ---- sound ----

    /// <summary>
    /// Plays a clip once on the entity's source, one sound at a time: an unforced request for the clip that
    /// is still playing is ignored, a forced one restarts it, any other clip cuts the current one off.
    /// </summary>
    public void PlaySound(AudioClip? clip, bool force)
    {
        if (clip is null || !SceneManager.SoundEnabledIn(World) || audioSource is null) return;
        if (!audioSource.IsPlaying) audioSourceClip = null;
        if (!force && ReferenceEquals(clip, audioSourceClip)) return;
        if (audioSource.IsPlaying) StopSound();
        audioSourceClip = clip;
        audioSource.clip = clip;
        audioSource.loop = false;
        audioSource.Play();
    }

    /// <summary>Stops the entity's sound.</summary>
    public void StopSound()
    {
        audioSource?.Stop();
        audioSourceClip = null;
    }

    // ---- lifecycle ----

    /// <inheritdoc/>
    protected override void OnCreate()
    {
        Node.Layer = World.Layers.NameToLayer(Layer.INTERACTABLE_8);
        RequireMainCollider();
        SetISystem();
        audioSource ??= Node.AddComponent<AudioSource>();
    }

    /// <inheritdoc/>
    protected override void OnEnable() => iSystem?.RegisterIEntity(this);

    /// <inheritdoc/>
    protected override void OnDisable() => iSystem?.UnRegisterIEntity(this);

    /// <summary>
    /// The main collider; a node without one gets a box the size of its picture, with a log line,
    /// so a prop authored without a collider still takes part.
    /// </summary>
    protected BoxCollider RequireMainCollider()
    {
        var c = MainCollider;
        if (c is not null) return c;
        var box = new BoxCollider();
        if (Node.GetComponent<SpriteRenderer>()?.sprite is { } sprite)
        {
            var (min, max) = sprite.LocalBox;
            box.size = max - min;
            box.offset = (min + max) * 0.5f;
        }
        World.Log.Error($"{GetType().Name} on '{Node.Path}' has no BoxCollider; added one of {box.size.X:0.##} x {box.size.Y:0.##}", Node);
        Node.AddComponent(box);
        mainCollider = box;
        return box;
    }

    /// <summary>The resource loader of the world, when the app registered one.</summary>
    protected AudioClip? LoadClip(string path) => World.GetService<Platform.Assets.Resources>()?.LoadClip(path);

    /// <inheritdoc/>
    public override string ToString()
    {
        string name;
        try { name = Node.Name; }
        catch (InvalidOperationException) { name = "(no node)"; }
        return $"{name} ({GetType().Name})";
    }
}
