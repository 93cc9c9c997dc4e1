namespace Platform.Input;

/// <summary>A component that takes pointer-downs on its node's colliders (or those of nodes below it).</summary>
public interface IPointerDownHandler
{
    /// <summary>A pointer went down on it.</summary>
    void OnPointerDown(PointerEventData eventData);
}
