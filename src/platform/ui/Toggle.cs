using Platform.Input;

namespace Platform.UI;

/// <summary>
/// A switch that a click turns on and off. Its <see cref="graphic"/> (a tick, a lit lamp) shows only while it
/// is on; each change calls the <see cref="onValueChanged"/> bindings (a bool parameter gets the new state),
/// then the listeners.
/// </summary>
public class Toggle : Button, IPointerClickHandler
{
    /// <summary>On or off.</summary>
    public bool isOn;

    /// <summary>Shown while on, hidden while off.</summary>
    public Graphic? graphic;

    /// <summary>The calls a scene file binds to a change, made in order.</summary>
    public ClickBinding[] onValueChanged = [];

    private readonly List<Action<bool>> changeListeners = [];

    /// <summary>Adds a listener told the new state after the bindings.</summary>
    public void AddChangeListener(Action<bool> listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        changeListeners.Add(listener);
    }

    /// <summary>Sets the state; a change calls the bindings and listeners.</summary>
    public void SetIsOn(bool value)
    {
        if (isOn == value) return;
        isOn = value;
        ShowState();
        foreach (var binding in onValueChanged) binding?.Invoke(value);
        foreach (var listener in changeListeners.ToArray()) listener(value);
    }

    /// <summary>Sets the state and its look, telling nobody.</summary>
    public void SetIsOnWithoutNotify(bool value)
    {
        isOn = value;
        ShowState();
    }

    /// <inheritdoc/>
    protected internal override void OnCreate() => ShowState();

    /// <summary>A click flips the state, then calls the click's own bindings and listeners.</summary>
    public new void OnPointerClick(PointerEventData eventData)
    {
        if (!interactable || !IsActiveAndEnabled) return;
        SetIsOn(!isOn);
        Click();
    }

    private void ShowState()
    {
        if (graphic is not null) graphic.Enabled = isOn;
    }
}
