using System.Collections;
using System.Numerics;
using Core.Enitites;
using Platform.Audio;
using Platform.Engine;

namespace Airport;

/// <summary>
/// A dustbin: while its lid is off it swallows what is let go over it (burgers come back home, anything
/// else is gone for good), with a clatter and a wobble; its lid put back on closes it.
/// </summary>
public class IODustbin : IOSimple
{
    private const float WOBBLE_SECONDS = 0.3f;
    private const float WOBBLE = 0.08f;

    /// <summary>Where the lid sits, in the dustbin's space.</summary>
    public Vector3 baseLine;

    /// <summary>True while the lid is on.</summary>
    public bool isClosed;

    private AudioClip? trashClip;
    private TaskHandle? wobbleTask;
    private Vector3 restScale = Vector3.One;
    private readonly List<IOBurger> burgers = [];

    /// <inheritdoc/>
    public override void Init()
    {
        base.Init();
        id = ID.DUSTBIN;
        trashClip = LoadClip("Audio/trash");
        // A dustbin never goes into a dustbin.
        onReleaseFilter.RemoveInteractors(ID.DUSTBIN);
    }

    /// <summary>Swallows the thing while open; a lid closes it; closed it refuses everything.</summary>
    public override bool OnHandleInteractee(IObject interactee) => Take(interactee);

    /// <inheritdoc/>
    public override bool CatchesFromAbove => true;

    /// <summary>A thing let go in the air above the bin, over the wall or the floor, comes down onto it by the same rule.</summary>
    public override bool CatchFromAbove(IObject interactee) => Take(interactee);

    private bool Take(IObject interactee)
    {
        // A bin carried on the plate it is offered is never put inside itself.
        if (isClosed || Node.IsDescendantOf(interactee.Node)) return false;
        float seatY = Node.TransformPoint(baseLine).Y;
        interactee.SetParent(this, null);
        switch (interactee.id)
        {
            case ID.BURGER when interactee is IOBurger burger:
                Swallow(burger);
                StartTask(burger.Regenerate());
                break;
            case ID.DUSTBIN_TOP:
                var y = Node.InverseTransformPoint(interactee.PositionAfterSettingBottom(seatY)).Y;
                interactee.MoveTo(new Vector3(baseLine.X, y, baseLine.Z - 0.01f), null, isLocal: true);
                isClosed = true;
                break;
            default:
                // Burgers served on what is thrown away do not go with it: they come back home.
                burgers.Clear();
                interactee.Node.GetComponentsInChildren(burgers);
                foreach (var b in burgers)
                {
                    b.SetParent(this, null);
                    Swallow(b);
                    StartTask(b.Regenerate());
                }
                Swallow(interactee);
                SqueezeIn(interactee);
                interactee.Node.SetActive(false);
                break;
        }
        PlaySound(trashClip, force: true);
        Wobble();
        return true;
    }

    // What goes in lies inside the bin, behind its front, wherever the bin is carried later: never where the
    // finger let it go, in front of everything or past the room's end.
    private void Swallow(IObject thing) => thing.LocalPosition = new Vector3(baseLine.X, baseLine.Y * 0.3f, 0.05f);

    // Gone for good, a thing wider than the bin (a plate) is squeezed to fit in it, so no part of it sticks out
    // of a bin stood at the room's end.
    private void SqueezeIn(IObject thing)
    {
        if (thing.Width <= 0f || Width <= 0f) return;
        float k = MathF.Min(1f, 0.9f * Width / thing.Width);
        if (k < 1f) thing.Node.LocalScale *= new Vector3(k, k, 1f);
    }

    private void Wobble()
    {
        if (wobbleTask is { IsRunning: true }) StopTask(wobbleTask);
        else restScale = Node.LocalScale;
        wobbleTask = StartTask(WobbleTask());
    }

    /// <summary>
    /// Ends a wobble at once, the bin at its own size: the lid lifted off mid-wobble would otherwise keep
    /// the squash it had at that moment.
    /// </summary>
    public void StopWobble()
    {
        if (wobbleTask is not { IsRunning: true } w) return;
        StopTask(w);
        wobbleTask = null;
        Node.LocalScale = restScale;
    }

    // A quick squash and stretch, so the bin is seen to gulp.
    private IEnumerator WobbleTask()
    {
        float t = 0f;
        while (t < WOBBLE_SECONDS)
        {
            float k = MathF.Sin(t / WOBBLE_SECONDS * MathF.PI) * WOBBLE;
            Node.LocalScale = new Vector3(restScale.X * (1 + k), restScale.Y * (1 - k), restScale.Z);
            yield return null;
            t += Time.DeltaTime;
        }
        Node.LocalScale = restScale;
    }

    /// <summary>
    /// Now and then (every 15 frames) the bin standing free steps back inside the room if its lid, a little
    /// wider than the bin, sticks out past the room's end (put on a bin standing right at the end).
    /// </summary>
    public override void IUpdate()
    {
        base.IUpdate();
        if ((Time.FrameCount + InstanceId) % 15 == 0) KeepInsideRoom();
    }

    /// <summary>A bin let go mid-gulp is its own size again first: where it is put down is reckoned from its size.</summary>
    public override void OnReleased()
    {
        StopWobble();
        base.OnReleased();
    }

    /// <inheritdoc/>
    protected override void OnDisable()
    {
        // The wobble stops with the bin; it must not leave the bin squashed.
        if (wobbleTask is not null)
        {
            StopTask(wobbleTask);
            wobbleTask = null;
            Node.LocalScale = restScale;
        }
        // A burger still waiting here would never come back once the bin's tasks stop.
        burgers.Clear();
        Node.GetComponentsInChildren(burgers, includeInactive: true);
        foreach (var b in burgers) b.ReturnNow();
        base.OnDisable();
    }
}
