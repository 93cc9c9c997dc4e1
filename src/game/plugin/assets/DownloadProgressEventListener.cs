namespace VeskPlugin;

/// <summary>A bundle download's progress, in percent (0 to 99 while it runs).</summary>
public delegate void DownloadProgressEventListener(int progress);
