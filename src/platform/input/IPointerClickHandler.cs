namespace Platform.Input;

/// <summary>A component told when a pointer goes down and up on it.</summary>
public interface IPointerClickHandler
{
    /// <summary>A click.</summary>
    void OnPointerClick(PointerEventData eventData);
}
