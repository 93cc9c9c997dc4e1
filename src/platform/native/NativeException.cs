namespace Platform.Native;

/// <summary>A call across the native bridge that the other side refused: no such member, or wrong arguments.</summary>
public sealed class NativeException(string message) : Exception(message);
