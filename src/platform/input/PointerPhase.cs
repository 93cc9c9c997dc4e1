namespace Platform.Input;

/// <summary>What a pointer did.</summary>
public enum PointerPhase { Down, Move, Up }
