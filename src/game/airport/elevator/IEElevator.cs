using System.Numerics;
using Core;
using Core.Enitites;
using Library;
using Platform.Anim;
using Platform.Audio;
using Platform.Engine;

namespace Airport;

/// <summary>
/// The elevator between two rooms. A character let go over it is drawn to the boarding point in ten
/// frames, then rides slowly to the exit point with the escalator sound, and is sent with the room's scene
/// switch, to arrive in the other room when the switch is triggered.
/// </summary>
/// <remarks>
/// Its doors and light are an animator on its node, told "board", "ride" and "arrived" as a ride goes on;
/// at the end of a ride the switch's own animator is told "go", and the scene data decides there what that
/// does (the game's switch moves everyone to the other room). Either animator may be left out.
/// </remarks>
public class IEElevator : IEntity
{
    /// <summary>The doors open for a rider.</summary>
    public const string BOARD = "board";

    /// <summary>The doors close and the ride begins.</summary>
    public const string RIDE = "ride";

    /// <summary>A rider reached the exit point.</summary>
    public const string ARRIVED = "arrived";

    /// <summary>Told to the switch's animator when a ride has ended.</summary>
    public const string GO = "go";

    /// <summary>The boarding point: the rider's bottom goes to its y, its x and z are taken over.</summary>
    public Node? moveFrom;

    /// <summary>The exit point, used the same way.</summary>
    public Node? moveTo;

    /// <summary>The switch that takes riders to the other room.</summary>
    public IOSceneSwitch? sceneSwitch;

    private AudioClip? clip;
    private LerpFunction? lerpFrom;
    private LerpFunction? lerpTo;

    /// <inheritdoc/>
    public override void Init()
    {
        id = ID.ELEVATOR;
        lerpFrom = LerpFunction.GetLerpFunction(EasingFunction.Linear, 0.1f, null);
        lerpFrom.OnFinish = StartElevator;
        lerpTo = LerpFunction.GetLerpFunction(EasingFunction.Linear, 0.01f, null);
        lerpTo.OnFinish = OnFinish;
        clip = LoadClip("Audio/escalator");
        if (moveFrom is null || moveTo is null || sceneSwitch is null)
            World.Log.Warn($"elevator '{Node.Path}' lacks its {(moveFrom is null ? "boarding point" : moveTo is null ? "exit point" : "scene switch")}; riders stay where they are put", Node);
    }

    /// <summary>Boarding: the rider becomes the elevator's child and is drawn to the boarding point. Always true.</summary>
    public override bool OnHandleInteractee(IObject interactee)
    {
        interactee.SetParent(this, null);
        if (moveFrom is null) return true;
        interactee.MoveTo(Target(interactee, moveFrom), lerpFrom, isLocal: false);
        Life.Poke(this, BOARD);
        return true;
    }

    /// <summary>The ride, once boarded: the rider is sent with the switch and rides to the exit point with the escalator sound.</summary>
    public void StartElevator(IObject iObject)
    {
        if (moveTo is null) return;
        var target = Target(iObject, moveTo);
        if (sceneSwitch is not null) sceneSwitch.SendParcel(iObject);
        iObject.MoveTo(target, lerpTo, isLocal: false);
        PlaySound(clip, force: true);
        Life.Poke(this, RIDE);
    }

    /// <summary>
    /// The rider stays at the exit point, a child of the elevator, until it is picked up or the switch moves
    /// it; the light and the switch's animator hear that the ride is over.
    /// </summary>
    public void OnFinish(IObject iObject)
    {
        // Finished at once as the view leaves the room: the rider is going with this very switch.
        if (iObject.Parent != this || SceneManager.Of(World).Switching) return;
        Life.Poke(this, ARRIVED);
        Life.Poke(sceneSwitch?.GetComponent<Animator>(), GO);
    }

    // The point's x and z, and the y at which the rider's bottom lies on the point.
    private static Vector3 Target(IObject rider, Node point)
    {
        var p = point.Position;
        return new Vector3(p.X, rider.PositionAfterSettingBottom(p.Y).Y, p.Z);
    }
}
