using Core.Enitites;
using Core.Systems;
using Platform.Engine;

namespace Core;

/// <summary>
/// A switch in a room that collects objects bound for another room (its parcels) and, when triggered,
/// makes that room the active one and sets the parcels down around its spawn point.
/// </summary>
public class IOSceneSwitch : IObject
{
    /// <summary>The room to switch to.</summary>
    public InteractiveSystem? targetScene;

    /// <summary>Where parcels are set down in the target room.</summary>
    public Node? spawnPoint;

    /// <summary>Objects waiting to be moved, in the order they were sent.</summary>
    protected List<IObject> parcels = [];

    // What each parcel rested on when it was sent: one put elsewhere since then has been taken out of the
    // trip, and the switch leaves it where the child put it.
    private readonly List<IEntity?> sentFrom = [];

    /// <summary>The parcels waiting.</summary>
    public IReadOnlyList<IObject> Parcels => parcels;

    /// <inheritdoc/>
    public override void Init()
    {
        isStatic = true;
        parcels = [];
        sentFrom.Clear();
    }

    /// <summary>Adds an object to go with the next switch, unless it is put somewhere else before then.</summary>
    public void SendParcel(IObject parcel)
    {
        parcels.Add(parcel);
        sentFrom.Add(parcel?.Parent);
    }

    /// <summary>Switches to the target room and sets every parcel down there, as if just let go.</summary>
    public void Switch()
    {
        if (targetScene is null)
        {
            World.Log.Error($"scene switch '{Node.Path}' has no target room", Node);
            return;
        }
        Stub.In(World).LogEvent("Switch Scene", "Scene", targetScene.Node.Name);
        var world = World;
        SceneManager.SetScene(targetScene);
        var spawn = spawnPoint is { IsDestroyed: false } ? spawnPoint.Position : targetScene.Node.Position;
        if (spawnPoint is null) world.Log.Error($"scene switch '{Node.Path}' has no spawn point; parcels go to the room's origin", Node);
        var moved = new HashSet<IObject>();
        for (int i = 0; i < parcels.Count; i++)
        {
            var parcel = parcels[i];
            // One destroyed since it was sent has nothing left to move; one sent twice goes once.
            if (parcel is null || parcel.IsDestroyed || moved.Contains(parcel)) continue;
            if (i < sentFrom.Count && parcel.Parent != sentFrom[i])
            {
                world.Log.Debug($"{parcel.Node.Name} was taken out of the trip", Node);
                continue;
            }
            moved.Add(parcel);
            parcel.Node.SetParent(targetScene.Node, keepWorld: true);
            int k = world.Random.Range(-2, 1);
            float r = world.Random.Range(-2f, 2f);
            parcel.OnPositionUpdate(new System.Numerics.Vector3(spawn.X + k, spawn.Y + r, 0));
            SetISystemRecursisvely(parcel);
            // It arrives as if just let go: resting on nothing of the room it left (the elevator it rode).
            if (parcel.Parent is not null) parcel.SetParent(null, null);
            parcel.OnReleased();
        }
        // The riders step out where the child can see them, wherever that room's view was left.
        if (moved.Count > 0) targetScene.LookAt(spawn.X);
        parcels.Clear();
        sentFrom.Clear();
    }

    /// <summary>
    /// Re-attaches an object and its child entities to the room found above each of them. Those out of play
    /// inside it (what lies in a bin a monster carries) go along too, and join that room when they are back.
    /// </summary>
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Performance", "CA1822", Justification = "the switch's own operation, as the game names it")]
    public void SetISystemRecursisvely(IEntity iEntity)
    {
        var entities = new List<IEntity>();
        iEntity.Node.GetComponentsInChildren(entities, includeInactive: true);
        foreach (var e in entities)
        {
            if (e.IsActiveAndEnabled) e.SetISystem();
            else e.MoveOutOfPlay(e.Node.GetComponentInParent<InteractiveSystem>());
        }
    }
}
