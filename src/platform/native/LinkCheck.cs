namespace Platform.Native;

/// <summary>
/// Asked by a web view before it follows <paramref name="link"/>: <paramref name="answer"/> gets the address
/// to load instead, or null to stay on the page. The answer comes later, from the frame loop.
/// </summary>
public delegate void LinkCheck(string link, Action<string?> answer);
