namespace Core;

/// <summary>
/// A thing whose state a child changes (a cup filled, a belt stopped, a map turned) and that the airport keeps
/// across restarts. Where it stands and what holds it are kept for every thing; this is the rest.
/// </summary>
public interface IKeepsPlay
{
    /// <summary>Writes what a child made of the thing; a thing as shipped may write nothing.</summary>
    void KeepPlay(KeptState state);

    /// <summary>Sets the thing as <paramref name="state"/> says, after it is back in its place; missing keys keep what it has.</summary>
    void RestorePlay(KeptState state);
}
