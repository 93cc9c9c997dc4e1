using Platform.Engine;

namespace Core.StateManagement;

/// <summary>
/// Switches an object between named looks. Each look is an inactive child of the object's inactive
/// "States" node, named after the state and carrying one state component; missing ones are made on
/// demand. Switching asks the object (its <see cref="StateManagerDelegate"/>) to copy the state onto itself.
/// </summary>
public class StateManager : Component
{
    private const string STATES = "States";

    private string? uid;
    private IState? currentState;
    private int currentStateIndex;
    private StateManagerDelegate? target;
    private IState?[] IStates = [];

    /// <summary>The node's name and instance id, fixed on first read.</summary>
    public string UID
    {
        get
        {
            if (string.IsNullOrEmpty(uid)) uid = Node.Name + Node.InstanceId;
            return uid;
        }
    }

    /// <summary>Forces initialisation; always true.</summary>
    public bool Ready
    {
        get
        {
            if (target is null) Init();
            return true;
        }
    }

    /// <summary>The delegate on the same node.</summary>
    public StateManagerDelegate? Target => target;

    /// <summary>The delegate's state names, asked anew each time.</summary>
    public string[] StateNames => target?.GetStates() ?? [];

    /// <summary>The state last applied.</summary>
    public IState? CurrentState => currentState;

    /// <summary>Its number.</summary>
    public int CurrentStateIndex => currentStateIndex;

    /// <summary>Finds the delegate and every state, making missing state nodes.</summary>
    public void Init()
    {
        target = Node.GetComponent<StateManagerDelegate>();
        if (target is null)
        {
            World.Log.Error($"StateManager on '{Node.Path}' has no component that names its states", Node);
            IStates = [];
            return;
        }
        var names = target.GetStates();
        IStates = new IState?[names.Length];
        for (int i = 0; i < names.Length; i++) GetState(i);
    }

    /// <summary>The state component of a state number, made with its node when missing; null for a bad number.</summary>
    public IState? GetState(int index)
    {
        if (target is null) Init();
        if (target is null) return null;
        var names = StateNames;
        if (index < 0 || index >= names.Length)
        {
            World.Log.Error($"'{Node.Path}' has no state {index} (it has {names.Length})", Node);
            return null;
        }
        var states = Node.FindChild(STATES);
        if (states is null)
        {
            states = new Node(World, STATES);
            states.SetActive(false);
            states.SetParent(Node, keepWorld: false);
        }
        var stateNode = states.FindChild(names[index]);
        if (stateNode is null)
        {
            stateNode = new Node(World, names[index]) { LocalPosition = Node.LocalPosition };
            stateNode.SetActive(false);
            stateNode.SetParent(states, keepWorld: false);
            var type = target.GetStateType();
            if (typeof(IState).IsAssignableFrom(type) && !type.IsAbstract) ((IState)stateNode.AddComponent(type)).Init();
            else World.Log.Error($"'{Node.Path}': state type {type.FullName} is not a state component", Node);
        }
        var state = stateNode.GetComponent<IState>();
        if (IStates.Length != names.Length) Array.Resize(ref IStates, names.Length);
        IStates[index] = state;
        return state;
    }

    /// <summary>Switches the object to a state; setting the current state again copies nothing.</summary>
    public void SetState(int index)
    {
        var state = GetState(index);
        if (state is null || state == currentState) return;
        target!.CopyStateFrom(state);
        currentState = state;
        currentStateIndex = index;
    }

    /// <summary>Records the object's present look into a state.</summary>
    public void CopyState(int index)
    {
        if (GetState(index) is { } state) target!.CopyStateTo(state);
    }

    /// <summary>Goes to the entry after the current state in the list (the last match wins), or to the first.</summary>
    public int ToggleStates(int[] toggleStates)
    {
        if (toggleStates.Length == 0)
        {
            World.Log.Error($"'{Node.Path}': ToggleStates with an empty list", Node);
            return currentStateIndex;
        }
        int next = toggleStates[0];
        for (int i = 0; i < toggleStates.Length; i++)
            if (toggleStates[i] == currentStateIndex) next = toggleStates[(i + 1) % toggleStates.Length];
        SetState(next);
        return next;
    }
}
