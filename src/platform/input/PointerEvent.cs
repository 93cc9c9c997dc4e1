using System.Numerics;

namespace Platform.Input;

/// <summary>A raw pointer event: id, screen position in pixels (origin bottom-left, y up), phase.</summary>
public readonly record struct PointerEvent(int PointerId, Vector2 Position, PointerPhase Phase);
