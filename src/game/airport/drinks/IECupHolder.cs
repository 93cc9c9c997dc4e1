using System.Numerics;
using Core.Enitites;
using Platform.Physics;

namespace Airport;

/// <summary>
/// The cup rail: its box is divided into equal hanging places with a hook at each one's left edge, and a
/// cup let go over it hangs from the hook nearest it, one cup to a hook.
/// </summary>
public class IECupHolder : IEntity
{
    private int maxChildCount = 4;

    /// <summary>The box that spans the hanging places.</summary>
    public BoxCollider? holderCollider;

    private IOCup?[] hanging = [];

    /// <summary>How many places the rail has.</summary>
    public int MaxChildCount => maxChildCount;

    /// <inheritdoc/>
    public override void Init()
    {
        id = ID.HANGING;
        if (holderCollider is null)
        {
            World.Log.Error($"cup rail '{Node.Path}' has no holderCollider; its own box is divided instead", Node);
            holderCollider = MainCollider;
        }
        if (hanging.Length != maxChildCount) hanging = new IOCup?[maxChildCount];
    }

    /// <summary>
    /// Takes a cup into the place under it, or the nearest free one when that is taken; a full rail, or
    /// anything but a cup, is refused.
    /// </summary>
    public override bool OnHandleInteractee(IObject interactee)
    {
        if (interactee.id != ID.CUP || interactee is not IOCup cup || holderCollider is null) return false;
        var bounds = holderCollider.Bounds;
        float w = holderCollider.size.X / maxChildCount;
        // Each hook is at its place's left edge, where a hung cup's node goes: the hook nearest the cup (it
        // hangs under the finger) is the one it wants, not the one whose place it happens to be over.
        int wanted = (int)MathF.Round((cup.Node.Position.X - bounds.Min.X) / w, MidpointRounding.AwayFromZero);
        // Let go past either end it takes the end place, never one off the rail.
        wanted = Math.Clamp(wanted, 0, maxChildCount - 1);
        int slot = NearestFree(wanted);
        if (slot < 0) return false;
        cup.SetParent(this, null);
        for (int i = 0; i < hanging.Length; i++)
            if (ReferenceEquals(hanging[i], cup)) hanging[i] = null;
        hanging[slot] = cup;
        var world = new Vector3(w * slot + bounds.Min.X, Node.Position.Y, Node.Position.Z);
        float x = Node.InverseTransformPoint(world).X;
        cup.MoveTo(new Vector3(x, 0, -0.1f), null, isLocal: true);
        return true;
    }

    /// <summary>The place a cup hangs at, or -1 when it is not on this rail.</summary>
    public int SlotOf(IOCup cup)
    {
        for (int i = 0; i < hanging.Length; i++)
            if (ReferenceEquals(hanging[i], cup) && Holds(cup)) return i;
        return -1;
    }

    private int NearestFree(int wanted)
    {
        for (int d = 0; d < maxChildCount; d++)
        {
            if (wanted - d >= 0 && IsFree(wanted - d)) return wanted - d;
            if (wanted + d < maxChildCount && IsFree(wanted + d)) return wanted + d;
        }
        return -1;
    }

    // A cup picked off the rail leaves its place without telling it: a place is taken only while its cup
    // still hangs here.
    private bool IsFree(int slot) => hanging[slot] is not { } c || !Holds(c);

    private bool Holds(IOCup c) => !c.IsDestroyed && ReferenceEquals(c.Parent, this) && c.Node.Parent == Node;
}
