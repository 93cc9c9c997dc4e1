namespace Platform.Anim;

/// <summary>The kinds of animator parameter.</summary>
public enum ParameterKind
{
    /// <summary>Set by the game, cleared by the transition that uses it.</summary>
    Trigger,

    /// <summary>True or false until the game changes it.</summary>
    Bool,
}
