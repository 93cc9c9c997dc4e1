using Platform.Engine;

namespace Platform.Anim;

/// <summary>
/// The state machine an <see cref="Animator"/> runs: named states with their clips, trigger and bool
/// parameters, and transitions. Read from a YAML file under assets/anim/ (by habit named
/// "*.controller.yaml"); shared by every animator that uses it, which keeps its own parameter values.
/// </summary>
public sealed class AnimatorController : IAsset
{
    private readonly Dictionary<string, int> stateByName = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> parameterByName = new(StringComparer.Ordinal);
    internal readonly AnimatorState[] states;
    internal readonly AnimatorParameter[] parameters;
    internal readonly AnimatorTransition[] anyState;

    internal AnimatorController(string name, AnimatorParameter[] parameters, AnimatorState[] states, int startState, AnimatorTransition[] anyState)
    {
        Name = name;
        this.parameters = parameters;
        this.states = states;
        this.anyState = anyState;
        StartState = startState;
        for (int i = 0; i < states.Length; i++) stateByName[states[i].Name] = i;
        for (int i = 0; i < parameters.Length; i++) parameterByName[parameters[i].Name] = i;
    }

    /// <inheritdoc/>
    public string Name { get; }

    /// <summary>The states, in file order.</summary>
    public IReadOnlyList<AnimatorState> States => states;

    /// <summary>The parameters, in file order.</summary>
    public IReadOnlyList<AnimatorParameter> Parameters => parameters;

    /// <summary>Transitions tried from whatever state plays, before the state's own.</summary>
    public IReadOnlyList<AnimatorTransition> AnyStateTransitions => anyState;

    /// <summary>The index of the state an animator starts in.</summary>
    public int StartState { get; }

    /// <summary>The index of the state with the name, or -1.</summary>
    public int FindState(string name) => stateByName.TryGetValue(name, out int i) ? i : -1;

    /// <summary>The index of the parameter with the name, or -1.</summary>
    public int FindParameter(string name) => parameterByName.TryGetValue(name, out int i) ? i : -1;
}
