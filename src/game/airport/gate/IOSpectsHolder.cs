using System.Numerics;
using Core.Enitites;

namespace Airport;

/// <summary>
/// The spectacles tray: four slots packed upwards. Pairs in it leave the room's registry, so a finger
/// finds them through the tray, which hands the pair under the finger out. A full tray puts a fifth pair
/// down at its foot, in front of it, where a finger can still pick it up.
/// </summary>
public class IOSpectsHolder : IOSimple
{
    /// <summary>The number of slots.</summary>
    public const int maxChildCount = 4;

    private const float FIRST_Y = -0.5f;
    private const float STEP_Y = 0.5f;
    private const float SLOT_Z = -0.1f;
    private const float FOOT_DROP = 0.35f;

    private readonly IOSpectacle?[] list = new IOSpectacle?[maxChildCount];

    /// <summary>The pair in a slot, or null.</summary>
    public IOSpectacle? this[int slot] => list[slot];

    /// <inheritdoc/>
    public override void Init()
    {
        base.Init();
        id = ID.SPECTS_HOLDER;
    }

    /// <summary>Takes spectacles into the first free slot, or to its foot when full; refuses anything else.</summary>
    public override bool OnHandleInteractee(IObject interactee) => Take(interactee);

    /// <inheritdoc/>
    public override bool CatchesFromAbove => true;

    /// <summary>A thing let go in the air above the tray, over the wall or the floor, comes down onto it by the same rule.</summary>
    public override bool CatchFromAbove(IObject interactee) => Take(interactee);

    private bool Take(IObject interactee)
    {
        if (interactee.id != ID.SPECTACLE || interactee is not IOSpectacle spect) return false;
        Forget();
        if (Array.IndexOf(list, spect) < 0 && FreeSlot() < 0) return DropAtFoot(spect);
        spect.SetParent(this, null);
        AddSpect(spect);
        return true;
    }

    /// <summary>
    /// A pair let go on a full tray slides off it to the floor just below and in front of the tray: left to
    /// fall behind it, it would lie where the tray covers it and no finger could reach it again.
    /// </summary>
    private bool DropAtFoot(IOSpectacle spect)
    {
        float bottom = Bottom - FOOT_DROP;
        var target = spect.PositionAfterSettingBottom(bottom);
        target.X = Node.Position.X;
        var floor = iSystem?.mainGround;
        target.Z = floor is { IsDestroyed: false } ? floor.GetZOrder(bottom) : Node.Position.Z - 0.2f;
        spect.MoveTo(target, Library.LerpFunction.GetGroundHitFunction(), isLocal: false);
        Life.Poke(this, Life.LANDED);
        return true;
    }

    /// <summary>Puts a pair into the first free slot (one already in keeps its slot) and packs the tray.</summary>
    public void AddSpect(IOSpectacle spect)
    {
        spect.SetISystem(null);
        if (Array.IndexOf(list, spect) < 0)
        {
            int slot = FreeSlot();
            if (slot < 0)
            {
                // Only reached by a caller that did not ask first: the pair must not sit in the tray unseen.
                World.Log.Warn($"tray '{Node.Path}' is full; {spect.Node.Name} is left out", Node);
                spect.SetISystem();
                return;
            }
            list[slot] = spect;
            Life.Poke(this, Life.LANDED);
        }
        UpdatePositions();
    }

    /// <summary>Clears the slot of a pair; the others keep their places until the next pair comes.</summary>
    public void RemoveSpect(IOSpectacle spect)
    {
        int slot = Array.IndexOf(list, spect);
        if (slot >= 0) list[slot] = null;
    }

    /// <summary>Packs the pairs upwards from local y -0.5 in steps of 0.5, a little in front of the tray.</summary>
    public void UpdatePositions()
    {
        var p = new Vector3(0, FIRST_Y, SLOT_Z);
        foreach (var spect in list)
        {
            if (spect is null) continue;
            spect.MoveTo(p, null, isLocal: true);
            p.Y += STEP_Y;
        }
    }

    /// <summary>
    /// Hands out the pair under the finger: the one whose box holds the point, or else the nearest whose
    /// touch area does (a pair is smaller than a fingertip). The tray itself is never carried.
    /// </summary>
    public override IObject? OnPointerDown(Vector2 worldPoint, int pointerId)
    {
        Forget();
        IOSpectacle? best = null;
        float bestDistance = float.PositiveInfinity;
        foreach (var spect in list)
        {
            if (spect is null) continue;
            if (spect.IsOverlapPoint(worldPoint))
            {
                best = spect;
                break;
            }
            if (!spect.TouchCollider.OverlapPoint(worldPoint)) continue;
            float d = Vector2.DistanceSquared(worldPoint, new Vector2(spect.Node.Position.X, spect.Node.Position.Y));
            if (d < bestDistance) (best, bestDistance) = (spect, d);
        }
        if (best is null || best.OnPointerDown(worldPoint, pointerId) is null) return null;
        RemoveSpect(best);
        return best;
    }

    /// <summary>The first empty slot, or -1.</summary>
    public int FreeSlot() => Array.IndexOf(list, null);

    // A pair that left the tray some other way (carried off by its node, destroyed) frees its slot.
    private void Forget()
    {
        for (int i = 0; i < list.Length; i++)
            if (list[i] is { } s && (s.IsDestroyed || s.Node.IsDestroying || !ReferenceEquals(s.Parent, this))) list[i] = null;
    }
}
