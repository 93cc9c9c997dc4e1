namespace Platform.Anim;

/// <summary>A named value of a controller that the game sets and transitions test.</summary>
public sealed class AnimatorParameter
{
    internal AnimatorParameter(string name, ParameterKind kind, bool defaultValue)
    {
        Name = name;
        Kind = kind;
        DefaultValue = defaultValue;
    }

    /// <summary>The name the game sets it by.</summary>
    public string Name { get; }

    /// <summary>Trigger or bool.</summary>
    public ParameterKind Kind { get; }

    /// <summary>A bool's value when the animator starts (false for triggers).</summary>
    public bool DefaultValue { get; }
}
