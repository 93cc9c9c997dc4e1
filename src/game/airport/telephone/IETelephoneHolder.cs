using Core.Enitites;

namespace Airport;

/// <summary>The telephone's cradle: a kind of its own, taking nothing. A hung-up handset rests in it.</summary>
public class IETelephoneHolder : IEntity
{
    /// <inheritdoc/>
    public override void Init() => id = ID.TELEPHONE_HOLDER;
}
