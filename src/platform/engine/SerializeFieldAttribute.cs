namespace Platform.Engine;

/// <summary>Marks a non-public field that scene and template files may set by name.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class SerializeFieldAttribute : Attribute;
