using System.Collections;
using Core.Enitites;
using Core.Systems;
using Platform.Audio;
using Platform.Engine;

namespace Core;

/// <summary>
/// The game scene's room keeper: exactly one room is active (only it draws, updates and takes touches),
/// the shared drawer follows it, entity sounds hush for a moment after a switch, and the scene's music plays.
/// </summary>
public class SceneManager : Component
{
    // The shared switches of the game's scene keeper, kept per world so that two worlds never share a manager or a sound flag.
    private sealed class Shared
    {
        public SceneManager? instance;
        public bool soundEnabled = true;
        // Two reasons for silence that must not undo each other: an open ad, and the hush after a room switch.
        public bool audioStopped;
    }

    private static Shared? SharedOf(World? world) => world?.GetOrAddService(static _ => new Shared());

    /// <summary>When false, entities of the current world play no sound effects.</summary>
    public static bool soundEnabled
    {
        get => SharedOf(World.Current)?.soundEnabled ?? true;
        set
        {
            if (SharedOf(World.Current) is { } s) s.soundEnabled = value;
        }
    }

    /// <summary>Whether the entities of <paramref name="world"/> may play sound effects.</summary>
    public static bool SoundEnabledIn(World world) => SharedOf(world)!.soundEnabled;

    /// <summary>The scene's music.</summary>
    public AudioClip? backgroundMusic;

    /// <summary>The music's volume: under the sounds of play, so a touch is always heard.</summary>
    public float musicVolume = 0.5f;

    /// <summary>The rooms; the first is shown when the scene starts.</summary>
    public InteractiveSystem?[] iSystems = [];

    private InteractiveSystem? currentISystem;
    private IEPalette? palette;
    private int runningMutes;
    // Per room left behind: what was still on its way somewhere when the room was switched off (its motion
    // stops with the room), to be let go again where it stands when the room is shown again.
    private readonly Dictionary<InteractiveSystem, List<IObject>> interrupted = [];
    private bool duplicate;
    private bool hushOnEnable;
    private bool placeholder;
    private Shared? shared; // the world's, set on creation (or for a stand-in, when made)
    private PlayKeeper? keeper;
    private const float SWITCH_HUSH = 0.5f;

    /// <summary>
    /// The scene manager of the current world's game scene (the world stepping now, or the last one that did);
    /// a detached stand-in when there is none.
    /// </summary>
    public static SceneManager Instance =>
        World.Current is { } w ? Of(w) : throw new InvalidOperationException("no world is running on this thread");

    /// <summary>The scene manager of a world's game scene; a detached stand-in when there is none.</summary>
    public static SceneManager Of(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        var s = SharedOf(world)!;
        if (IsLive(s.instance)) return s.instance!;
        s.instance = new SceneManager { placeholder = true, shared = s };
        return s.instance;
    }

    private Shared State => shared ??= SharedOf(World)!;

    /// <summary>The active room.</summary>
    public InteractiveSystem? CurrentISystem => currentISystem;

    /// <summary>Makes a room the active one.</summary>
    public static void SetScene(InteractiveSystem? iSystem) =>
        (iSystem is not null ? Of(iSystem.World) : Instance).SetSceneNow(iSystem);

    /// <summary>Switches entity sounds off (an ad opened).</summary>
    public void StopAudio()
    {
        State.audioStopped = true;
        State.soundEnabled = false;
    }

    /// <summary>Switches entity sounds back on, unless a room switch is still hushing them.</summary>
    public void ResumeAudio()
    {
        State.audioStopped = false;
        State.soundEnabled = runningMutes == 0;
    }

    /// <summary>Hushes entity sounds for a while; overlapping hushes end with the last of them.</summary>
    public IEnumerator DisableSound(float seconds)
    {
        runningMutes++;
        State.soundEnabled = false;
        while (seconds > 0)
        {
            seconds -= Time.DeltaTime;
            yield return null;
        }
        EndMutes(1);
    }

    private void EndMutes(int count)
    {
        runningMutes = Math.Max(0, runningMutes - count);
        // A manager that is no longer the instance (its scene is gone) has no say over the sound.
        if (State.instance == this) State.soundEnabled = !State.audioStopped && runningMutes == 0;
    }

    private void SetSceneNow(InteractiveSystem? room)
    {
        if (room is null)
        {
            if (!placeholder) World.Log.Error("SetScene without a room", Node);
            return;
        }
        if (room == currentISystem) return;
        if (palette is { isShowing: true } && palette.GetISystem() is not null) palette.TogglePalette(false);
        while (currentISystem is { } old && old != room)
        {
            switching = true;
            try
            {
                Leave(old);
            }
            finally
            {
                switching = false;
            }
            // Letting go may itself have switched rooms (a thing dropped into the elevator's doorway): then
            // the room it went to is the one to leave.
            if (currentISystem != old) continue;
            old.Node.SetActive(false);
            break;
        }
        if (room == currentISystem) return;
        if (IsActiveAndEnabled) StartTask(DisableSound(SWITCH_HUSH));
        else if (!placeholder) hushOnEnable = true; // the first room is set during creation, before tasks may start
        currentISystem = room;
        room.Node.SetActive(true);
        palette?.SwitchISystem(room);
        Resume(room);
        if (keeper is { IsDestroyed: false } k)
        {
            k.RoomShown(room);
            k.SaveNow();
        }
    }

    /// <summary>True while the room being left settles what is under way in it, just before it is switched off.</summary>
    public bool Switching => switching;

    private bool switching;
    private readonly List<IObject> underWay = [];

    // A room is switched off with fingers on it (an elevator ride may end while a finger holds a thing) and
    // with things still falling or gliding, whose motion would stop with the room: the fingers let go, and
    // what is on its way gets there at once (a fall's end may start the next move: a few rounds). What
    // still moves after that is noted, and let go again where it stands when the room is shown again.
    private void Leave(InteractiveSystem room)
    {
        room.iInputSystem?.OnPause();
        for (int round = 0; round < 8; round++)
        {
            underWay.Clear();
            foreach (var o in room.iObjects.Values)
                if (o.IsMoving) underWay.Add(o);
            if (underWay.Count == 0) break;
            foreach (var o in underWay)
            {
                try { o.FinishMove(); }
                catch (Exception e) { World.ReportException(e, o, nameof(IObject.FinishMove)); }
            }
        }
        if (!interrupted.TryGetValue(room, out var moving)) interrupted[room] = moving = [];
        foreach (var o in room.iObjects.Values)
            if (o.IsMoving && !moving.Contains(o)) moving.Add(o);
    }

    // Shown again: what had been on its way lands by its own rules where its motion was cut off.
    private void Resume(InteractiveSystem room)
    {
        if (!interrupted.TryGetValue(room, out var moving) || moving.Count == 0) return;
        var again = moving.ToArray();
        moving.Clear();
        foreach (var o in again)
        {
            if (o.IsDestroyed || o.GetISystem() != room || o.IsMoving || o.DraggingPointerId != IEntity.EMPTY) continue;
            try { o.OnReleased(); }
            catch (Exception e) { World.ReportException(e, o, nameof(IObject.OnReleased)); }
        }
    }

    private static bool IsLive(SceneManager? m) => m is not null && (m.placeholder || !m.IsDestroyed && !m.Node.IsDestroying);

    /// <inheritdoc/>
    protected override void OnCreate()
    {
        shared = SharedOf(World)!;
        var instance = shared.instance;
        if (instance is not null && instance != this && !instance.placeholder && IsLive(instance))
        {
            // A second game scene's manager: the first keeps the rooms.
            World.Log.Warn($"a scene manager already runs on '{instance.Node.Path}'; this one is removed", Node);
            duplicate = true;
            Node.Destroy();
            return;
        }
        shared.instance = this;
        World.TargetFrameRate = 60;
        palette = Node.GetComponentInChildren<IEPalette>(includeInactive: true);
        bool any = false;
        for (int i = 0; i < iSystems.Length; i++)
        {
            if (iSystems[i] is { } room) { room.Node.SetActive(false); any = true; }
            else World.Log.Error($"scene manager on '{Node.Path}': room {i} is missing", Node);
        }
        if (!any)
        {
            World.Log.Error($"scene manager on '{Node.Path}' has no rooms", Node);
            return;
        }
        // The airport as the child left it: things named and moved to their rooms before any room comes alive.
        keeper = Node.AddComponent<PlayKeeper>();
        keeper.Prepare(this, palette);
        var first = FirstRoom()!;
        SetSceneNow(first);
        keeper.DrawerFilled();
        first.StartPanning();
    }

    /// <inheritdoc/>
    protected override void OnStart()
    {
        if (duplicate) return;
        GameManager.Of(World)?.ShowBackButton_(true); // none when the game scene was started on its own
        // A drawer among this node's children comes alive after this component and settles itself where it
        // stands: it is handed to the shown room again here.
        palette ??= Node.GetComponentInChildren<IEPalette>(includeInactive: true);
        if (palette is not null && currentISystem is { } shown && palette.GetISystem() != shown) palette.SwitchISystem(shown);
        if (FirstRoom() is { } first) SetSceneNow(first);
        if (backgroundMusic is not null)
        {
            var source = Node.AddComponent<AudioSource>();
            source.clip = backgroundMusic;
            source.loop = true;
            source.volume = musicVolume;
            source.music = true;
            source.Play();
        }
    }

    /// <inheritdoc/>
    protected override void OnEnable()
    {
        if (!hushOnEnable) return;
        hushOnEnable = false;
        StartTask(DisableSound(SWITCH_HUSH));
    }

    /// <inheritdoc/>
    protected override void OnDisable()
    {
        // The hush task stops with this component; its silence must not outlive it.
        if (runningMutes > 0) EndMutes(runningMutes);
    }

    /// <inheritdoc/>
    protected override void OnDestroy()
    {
        if (State.instance == this) State.instance = null;
    }

    private InteractiveSystem? FirstRoom()
    {
        if (keeper?.KeptRoom is { IsDestroyed: false } shown) return shown;
        foreach (var r in iSystems)
            if (r is not null) return r;
        return null;
    }
}
