namespace Airport;

/// <summary>
/// A burger: a plain prop that also goes on plates and to a character's mouth, where it is eaten. (That it
/// comes back home after being eaten or thrown away comes with the plates and the dustbin.)
/// </summary>
public class IOBurger : IOSimple
{
    /// <inheritdoc/>
    public override void Init()
    {
        base.Init();
        id = ID.BURGER;
        onReleaseFilter.AddInteractors(ID.PLATE, ID.BURGER, ID.CHARACTER_HEAD);
    }
}
