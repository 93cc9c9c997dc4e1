namespace Platform.UI.Text;

/// <summary>A component that shows a text: a <see cref="Label"/> or a <see cref="WorldLabel"/>.</summary>
public interface IText
{
    /// <summary>Its words and their style.</summary>
    TextFields TextFields { get; }
}
