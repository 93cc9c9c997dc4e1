namespace Airport;

/// <summary>A pair of spectacles: a plain prop that also sits on a character's eyes and in the tray.</summary>
public class IOSpectacle : IOSimple
{
    /// <inheritdoc/>
    public override void Init()
    {
        base.Init();
        id = ID.SPECTACLE;
        pickClip ??= LoadClip("Audio/character_pick");
        onReleaseFilter.AddInteractors(ID.CHARACTER_EYES, ID.SPECTS_HOLDER);
    }
}
