using Platform.Engine;

namespace Core.StateManagement;

/// <summary>One look of an object, kept on an inactive node under the object's "States" node.</summary>
public class IState : Component
{
    /// <summary>Looks up the state's own parts; called when the state node is made.</summary>
    public virtual void Init() { }
}
