namespace Platform.Render;

/// <summary>What a draw item is. Text is a laid-out block (<see cref="DrawItem.Text"/>) over the item's rectangle.</summary>
public enum DrawKind { Sprite, Quad, Line, Text }
