using Airport;
using Core.Enitites;

/// <summary>A plain draggable prop: it lands on floors, ledges, walls, belts, chairs, hands, trolleys, plates and bins.</summary>
public class IOSimple : IObject
{
    /// <inheritdoc/>
    public override void Init()
    {
        id = ID.SIMPLE;
        onReleaseFilter.AddInteractors(ID.GROUND, ID.CONVEYOR_BELT, ID.CHAIR, ID.WALL, ID.GROUNDSURFACE,
            ID.CHARACTER_HAND, ID.TROLLEY, ID.PLATE, ID.DUSTBIN);
    }
}
