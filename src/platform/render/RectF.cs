namespace Platform.Render;

/// <summary>A rectangle of floats.</summary>
public readonly record struct RectF(float X, float Y, float Width, float Height);
