namespace Platform.Physics;

/// <summary>What an overlap query looks at: a layer mask when set, and whether triggers count.</summary>
public struct ContactFilter
{
    /// <summary>Whether <see cref="LayerMask"/> applies.</summary>
    public bool UseLayerMask;

    /// <summary>Layers seen, as a mask (1 shifted by the layer index).</summary>
    public int LayerMask;

    /// <summary>Whether trigger colliders are included.</summary>
    public bool UseTriggers;

    /// <summary>Restricts the filter to a layer mask.</summary>
    public void SetLayerMask(int mask)
    {
        LayerMask = mask;
        UseLayerMask = true;
    }

    /// <summary>True when the collider passes the filter.</summary>
    public readonly bool Accepts(Collider c) =>
        (!c.isTrigger || UseTriggers) && (!UseLayerMask || (LayerMask & (1 << c.Node.Layer)) != 0);
}
