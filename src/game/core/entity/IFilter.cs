namespace Core;

/// <summary>A mask of entity kinds: which entities may receive or interest an object.</summary>
public sealed class IFilter
{
    private long mask;

    /// <summary>Empties the mask.</summary>
    public void Reset() => mask = 0;

    /// <summary>Adds the kinds to the mask.</summary>
    public void AddInteractors(params long[] ids)
    {
        foreach (var id in ids) mask |= id;
    }

    /// <summary>Takes the kinds out of the mask.</summary>
    public void RemoveInteractors(params long[] ids)
    {
        foreach (var id in ids) mask &= ~id;
    }

    /// <summary>True when the kind shares a bit with the mask (kind 0 never matches).</summary>
    public bool IsMatch(long id) => (id & mask) != 0;

    /// <summary>True when no kind is in the mask.</summary>
    public bool IsEmpty() => mask == 0;

    /// <inheritdoc/>
    public override string ToString() => $"IFilter({mask})";
}
