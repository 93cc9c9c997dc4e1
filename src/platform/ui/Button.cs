using Platform.Engine;
using Platform.Input;

namespace Platform.UI;

/// <summary>
/// Calls its <see cref="onClick"/> bindings, then its listeners, when a pointer that went down on it comes up
/// on it again. While held its graphic shows <see cref="pressedTint"/>; when not <see cref="interactable"/> it
/// shows <see cref="disabledTint"/> and does nothing.
/// </summary>
public class Button : Component, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
{
    /// <summary>False: the button ignores pointers.</summary>
    public bool interactable = true;

    /// <summary>The graphic that shows the press; none: the first graphic on the button's node.</summary>
    public Graphic? targetGraphic;

    /// <summary>Multiplied into the graphic while a pointer holds the button.</summary>
    public Color pressedTint = new(0.8f, 0.8f, 0.8f);

    /// <summary>Multiplied into the graphic while the button is not interactable.</summary>
    public Color disabledTint = new(0.6f, 0.6f, 0.6f, 0.6f);

    /// <summary>The calls a scene file binds to the click, made in order.</summary>
    public ClickBinding[] onClick = [];

    private readonly List<Action> listeners = [];
    private bool held;

    /// <summary>Adds a listener called after the bindings on every click.</summary>
    public void AddListener(Action listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        listeners.Add(listener);
    }

    /// <summary>Removes a listener.</summary>
    public void RemoveListener(Action listener) => listeners.Remove(listener);

    /// <summary>Removes every listener (the bindings stay).</summary>
    public void RemoveAllListeners() => listeners.Clear();

    /// <summary>Clicks the button as a pointer would: bindings, then listeners. Nothing when not interactable.</summary>
    public void Click()
    {
        if (!interactable || !IsActiveAndEnabled) return;
        foreach (var binding in onClick) binding?.Invoke();
        foreach (var listener in listeners.ToArray()) listener();
    }

    /// <inheritdoc/>
    public void OnPointerDown(PointerEventData eventData) => held = interactable;

    /// <inheritdoc/>
    public void OnPointerUp(PointerEventData eventData) => held = false;

    /// <inheritdoc/>
    public void OnPointerClick(PointerEventData eventData) => Click();

    /// <inheritdoc/>
    protected internal override void OnLateUpdate()
    {
        var g = targetGraphic ?? GetComponent<Graphic>();
        if (g is null) return;
        g.tint = !interactable ? disabledTint : held ? pressedTint : Color.White;
    }

    /// <inheritdoc/>
    protected internal override void OnDisable() => held = false;
}
