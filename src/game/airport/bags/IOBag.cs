namespace Airport;

/// <summary>A bag: a plain prop of its own kind.</summary>
public class IOBag : IOSimple
{
    /// <inheritdoc/>
    public override void Init()
    {
        base.Init();
        id = ID.BAG;
    }
}
