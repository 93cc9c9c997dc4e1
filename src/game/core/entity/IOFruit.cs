namespace Core.Enitites;

/// <summary>
/// A fruit. It lands where plain props land: let go with nothing to take it, it would hang in the air in
/// front of everything until picked again.
/// </summary>
public class IOFruit : IObject
{
    /// <inheritdoc/>
    public override void Init()
    {
        id = ID.FRUIT;
        onReleaseFilter.AddInteractors(ID.GROUND, ID.WALL, ID.GROUNDSURFACE, ID.CHARACTER_HAND,
            Airport.ID.CONVEYOR_BELT, Airport.ID.CHAIR, Airport.ID.TROLLEY, Airport.ID.PLATE, Airport.ID.DUSTBIN);
    }
}
