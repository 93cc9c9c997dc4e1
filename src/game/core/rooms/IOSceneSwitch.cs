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

    /// <summary>The parcels waiting.</summary>
    public IReadOnlyList<IObject> Parcels => parcels;

    /// <inheritdoc/>
    public override void Init()
    {
        isStatic = true;
        parcels = [];
    }

    /// <summary>Adds an object to go with the next switch.</summary>
    public void SendParcel(IObject parcel) => parcels.Add(parcel);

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
        foreach (var parcel in parcels)
        {
            // One destroyed since it was sent has nothing left to move.
            if (parcel is null || parcel.IsDestroyed) continue;
            parcel.Node.SetParent(targetScene.Node, keepWorld: true);
            int k = world.Random.Range(-2, 1);
            float r = world.Random.Range(-2f, 2f);
            parcel.OnPositionUpdate(new System.Numerics.Vector3(spawn.X + k, spawn.Y + r, 0));
            SetISystemRecursisvely(parcel);
            parcel.OnReleased();
        }
        parcels.Clear();
    }

    /// <summary>Re-attaches an object and its child entities to the room found above each of them.</summary>
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Performance", "CA1822", Justification = "the switch's own operation, as the game names it")]
    public void SetISystemRecursisvely(IEntity iEntity)
    {
        var entities = new List<IEntity>();
        iEntity.Node.GetComponentsInChildren(entities);
        foreach (var e in entities) e.SetISystem();
    }
}
