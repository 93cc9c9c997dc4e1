namespace Platform.Engine;

/// <summary>
/// Marks a field holding a [Serializable] object whose own fields scene and template files set as if they
/// were the component's: <c>Label: { text: Hi, fontSize: 40 }</c> sets the fields of the label's text.
/// </summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class InlineFieldsAttribute : Attribute;
