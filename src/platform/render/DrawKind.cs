namespace Platform.Render;

/// <summary>What a draw item is.</summary>
public enum DrawKind { Sprite, Quad, Line }
