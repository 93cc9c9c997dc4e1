namespace App;

/// <summary>A screenshot to take after frame <see cref="Frame"/> (counted from 1), written to <see cref="Path"/>.</summary>
public readonly record struct ScreenshotRequest(int Frame, string Path);
