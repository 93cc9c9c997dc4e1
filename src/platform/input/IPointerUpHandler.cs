namespace Platform.Input;

/// <summary>A component told when a pointer that went down on it comes up (wherever it is then).</summary>
public interface IPointerUpHandler
{
    /// <summary>The pointer came up.</summary>
    void OnPointerUp(PointerEventData eventData);
}
