using Core.Enitites.Character;

namespace Airport;

/// <summary>A character's eyes: a hand that holds one pair of spectacles, by the hand's rules.</summary>
public class IEEyes : IEHand
{
    /// <inheritdoc/>
    public override void Init()
    {
        base.Init();
        id = ID.CHARACTER_EYES;
    }
}
