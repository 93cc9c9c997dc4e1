namespace Platform.Native;

/// <summary>One dialog the desktop plugin asks its surface to show.</summary>
public sealed record AlertRequest(AlertKind Kind, string Title, string Message, IReadOnlyList<string> Buttons, IReadOnlyList<string> Texts);
