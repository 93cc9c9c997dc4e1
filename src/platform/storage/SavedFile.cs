using System.Globalization;

namespace Platform.Storage;

/// <summary>
/// The rules every file the game saves follows: written into a temporary file named after the process,
/// flushed, renamed over the old one and the folder synced; the temporary files of runs killed while saving
/// removed when the file is next opened; a file that cannot be read set aside as "…bad-&lt;UTC time&gt;".
/// Only a regular file is ever replaced.
/// </summary>
public static class SavedFile
{
    /// <summary>
    /// The temporary file a save of <paramref name="filePath"/> by process <paramref name="processId"/> writes:
    /// two games sharing a data folder never write the same one, and one left by a crash names a process that is gone.
    /// </summary>
    public static string TempPathOf(string filePath, int processId) =>
        Path.Combine(Path.GetDirectoryName(filePath)!, $".{Path.GetFileName(filePath)}.{processId}.tmp");

    /// <summary>
    /// Replaces <paramref name="filePath"/> with <paramref name="bytes"/> through this process's temporary file.
    /// Throws (<see cref="IOException"/>, <see cref="UnauthorizedAccessException"/>) when it cannot; the old file
    /// is then as it was and no temporary file is left. A folder that cannot be synced after the rename is not a
    /// failure: it comes back as the returned warning (null when all went well).
    /// </summary>
    public static string? Replace(string filePath, ReadOnlySpan<byte> bytes)
    {
        string folder = Path.GetDirectoryName(filePath)!;
        string? temp = null;
        try
        {
            Directory.CreateDirectory(folder);
            SafeFile.CheckReplaceable(filePath);
            temp = TempPathOf(filePath, Environment.ProcessId);
            // Whatever a crash left there goes first; CreateNew then never writes through a link planted in its place.
            if (SafeFile.KindOf(temp, followLinks: false) is FileKind.Regular or FileKind.SymbolicLink) File.Delete(temp);
            using (var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, filePath, overwrite: true);
            temp = null;
        }
        finally
        {
            if (temp is not null)
            {
                try
                {
                    if (SafeFile.KindOf(temp, followLinks: false) == FileKind.Regular) File.Delete(temp);
                }
                catch (Exception) { } // the caller reports the failed save
            }
        }
        try
        {
            SafeFile.SyncFolder(folder);
            return null;
        }
        catch (IOException e)
        {
            // The new file is in place; only its surviving a power cut is in doubt.
            return e.Message;
        }
    }

    /// <summary>
    /// Removes the temporary files that saves of <paramref name="filePath"/> by processes no longer running left
    /// behind; only files of exactly that pattern are touched. Returns how many went; a failure to look or to
    /// remove comes back as <paramref name="error"/>.
    /// </summary>
    public static int RemoveLeftTemporaries(string filePath, out string? error)
    {
        string folder = Path.GetDirectoryName(filePath)!;
        string prefix = $".{Path.GetFileName(filePath)}.";
        int removed = 0;
        error = null;
        try
        {
            if (!Directory.Exists(folder)) return 0;
            foreach (var path in Directory.EnumerateFiles(folder, prefix + "*.tmp"))
            {
                var middle = Path.GetFileName(path)[prefix.Length..^".tmp".Length];
                if (!int.TryParse(middle, NumberStyles.None, CultureInfo.InvariantCulture, out int pid)
                    || path != TempPathOf(filePath, pid) || pid == Environment.ProcessId || IsRunning(pid))
                    continue;
                if (SafeFile.KindOf(path, followLinks: false) is not (FileKind.Regular or FileKind.SymbolicLink)) continue;
                File.Delete(path);
                removed++;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = e.Message;
        }
        return removed;
    }

    /// <summary>
    /// Moves an unreadable <paramref name="filePath"/> aside as "&lt;file&gt;.bad-&lt;UTC time&gt;" (with a count when
    /// that name is taken) and returns the new path. Throws when it cannot be moved.
    /// </summary>
    public static string SetAside(string filePath)
    {
        string stamp = DateTime.UtcNow.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture);
        string aside = $"{filePath}.bad-{stamp}";
        for (int i = 1; File.Exists(aside) || Directory.Exists(aside); i++) aside = $"{filePath}.bad-{stamp}-{i}";
        File.Move(filePath, aside);
        return aside;
    }

    private static bool IsRunning(int pid)
    {
        try
        {
            using var process = System.Diagnostics.Process.GetProcessById(pid);
            return !process.HasExited;
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or System.ComponentModel.Win32Exception)
        {
            return false;
        }
    }
}
