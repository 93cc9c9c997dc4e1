namespace Platform.Storage;

/// <summary>
/// Writes a file whole or not at all: into a temporary file beside it, flushed, then renamed over the old one,
/// so a crash or a full disk leaves either the old file or the new one, never half of either.
/// </summary>
public static class AtomicFile
{
    /// <summary>
    /// Replaces <paramref name="fullPath"/> with <paramref name="data"/>, making the folders on the way. An
    /// <see cref="IOException"/> (or <see cref="UnauthorizedAccessException"/>) when it cannot; the old file is
    /// then still there and no temporary file is left.
    /// </summary>
    public static void Write(string fullPath, ReadOnlySpan<byte> data)
    {
        ArgumentException.ThrowIfNullOrEmpty(fullPath);
        string folder = Path.GetDirectoryName(fullPath) ?? throw new IOException($"{fullPath} has no folder");
        Directory.CreateDirectory(folder);
        SafeFile.CheckReplaceable(fullPath);
        // Named after this process, so the next start can tell a file left by a kill from a save under way.
        string temp = TempFiles.For(fullPath);
        try
        {
            using (var file = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                file.Write(data);
                file.Flush(flushToDisk: true);
            }
            File.Move(temp, fullPath, overwrite: true);
        }
        catch
        {
            try { File.Delete(temp); }
            catch (IOException) { }
            throw;
        }
        SafeFile.SyncFolder(folder);
    }
}
