namespace Core.StateManagement;

/// <summary>The object a <see cref="StateManager"/> switches: it names its states and copies them on and off itself.</summary>
public interface StateManagerDelegate
{
    /// <summary>The state names; the index is the state number.</summary>
    string[] GetStates();

    /// <summary>The state component type made for a missing state (an <see cref="IState"/>).</summary>
    Type GetStateType();

    /// <summary>Makes the object look like the state.</summary>
    void CopyStateFrom(IState state);

    /// <summary>Records the object's present look into the state.</summary>
    void CopyStateTo(IState state);
}
