namespace Platform.Input;

/// <summary>A component told about every move of a pointer that went down on it.</summary>
public interface IDragHandler
{
    /// <summary>The pointer moved while held.</summary>
    void OnDrag(PointerEventData eventData);
}
