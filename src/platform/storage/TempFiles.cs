using System.Globalization;
using Platform.Engine;

namespace Platform.Storage;

/// <summary>
/// The temporary files a save writes beside its file before renaming it over: ".NAME.PID.tmp", or
/// ".NAME.PID-XXXXXXXX.tmp" when one process may write several at once. The process id in the name tells one
/// left by a run that was killed from one still being written, so the start of the next run can remove what
/// was left without touching a save of a game still running on the same folder.
/// </summary>
public static class TempFiles
{
    /// <summary>How deep below a folder <see cref="RemoveStale(string, Log?, string?)"/> looks.</summary>
    public const int MaxDepth = 8;

    /// <summary>How many entries one sweep looks at, at most: a folder the game did not fill is not walked for ever.</summary>
    public const int MaxEntries = 20_000;

    /// <summary>The temporary file of <paramref name="target"/> for this process; <paramref name="unique"/> adds a random tag.</summary>
    public static string For(string target, bool unique = true)
    {
        ArgumentException.ThrowIfNullOrEmpty(target);
        string folder = Path.GetDirectoryName(target) ?? throw new IOException($"{target} has no folder");
        string tag = unique ? "-" + Guid.NewGuid().ToString("N")[..8] : "";
        return Path.Combine(folder, $".{Path.GetFileName(target)}.{Environment.ProcessId}{tag}.tmp");
    }

    /// <summary>True when <paramref name="fileName"/> is a temporary file's name; then the file it was for and its process.</summary>
    public static bool TryParse(string fileName, out string target, out int processId)
    {
        target = "";
        processId = 0;
        if (fileName is null || fileName.Length < 8 || fileName[0] != '.' || !fileName.EndsWith(".tmp", StringComparison.Ordinal)) return false;
        var core = fileName.AsSpan(1, fileName.Length - 5);
        int dot = core.LastIndexOf('.');
        if (dot <= 0) return false;
        var tail = core[(dot + 1)..];
        int dash = tail.IndexOf('-');
        var pid = dash < 0 ? tail : tail[..dash];
        if (dash >= 0 && !IsTag(tail[(dash + 1)..])) return false;
        if (pid.Length is 0 or > 10 || !int.TryParse(pid, NumberStyles.None, CultureInfo.InvariantCulture, out processId) || processId <= 0) return false;
        target = core[..dot].ToString();
        return true;
    }

    private static bool IsTag(ReadOnlySpan<char> s)
    {
        if (s.Length != 8) return false;
        foreach (char c in s)
            if (!char.IsAsciiHexDigitLower(c)) return false;
        return true;
    }

    /// <summary>
    /// Removes from <paramref name="folder"/> and the real folders below it (links to folders are not followed) the
    /// temporary files of processes no longer running: a regular file, or a link as a link, never what it points
    /// at. <paramref name="onlyFor"/> limits it to the temporary files of that one file name, in that folder alone.
    /// Logs one line to <paramref name="log"/> (when given) when it removed any, or could not; returns how many it removed.
    /// </summary>
    public static int RemoveStale(string folder, Log? log, string? onlyFor = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(folder);
        int removed = 0, seen = 0;
        string? failure = null;
        Sweep(folder, 0);
        if (log is null) return removed;
        if (failure is not null) log.Warn($"could not remove a temporary file left in {folder}: {failure}");
        if (removed > 0)
            log.Info(onlyFor is null
                ? $"removed {removed} temporary file(s) left in {folder} by a run that stopped while saving"
                : $"removed {removed} temporary file(s) left beside {Path.Combine(folder, onlyFor)} by a run that stopped while saving");
        return removed;

        void Sweep(string dir, int depth)
        {
            IEnumerable<FileSystemInfo> entries;
            try
            {
                if (SafeFile.KindOf(dir, followLinks: false) != FileKind.Directory) return;
                entries = new DirectoryInfo(dir).EnumerateFileSystemInfos("*", new EnumerationOptions { AttributesToSkip = 0, IgnoreInaccessible = true });
                foreach (var entry in entries)
                {
                    if (++seen > MaxEntries) return;
                    var kind = SafeFile.KindOf(entry.FullName, followLinks: false);
                    if (kind == FileKind.Directory)
                    {
                        if (onlyFor is null && depth < MaxDepth) Sweep(entry.FullName, depth + 1);
                        continue;
                    }
                    if (kind is not (FileKind.Regular or FileKind.SymbolicLink)) continue;
                    if (!TryParse(entry.Name, out var target, out int pid)) continue;
                    if (onlyFor is not null && target != onlyFor) continue;
                    if (pid == Environment.ProcessId || IsRunning(pid)) continue;
                    try
                    {
                        File.Delete(entry.FullName);
                        removed++;
                    }
                    catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                    {
                        failure ??= e.Message;
                    }
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Security.SecurityException)
            {
                failure ??= e.Message;
            }
        }
    }

    /// <summary><see cref="RemoveStale(string, Log?, string?)"/> for each of <paramref name="folders"/>, the missing ones skipped; the total removed.</summary>
    public static int RemoveStale(IEnumerable<string> folders, Log log)
    {
        ArgumentNullException.ThrowIfNull(folders);
        int removed = 0;
        foreach (var folder in folders)
            if (!string.IsNullOrEmpty(folder)) removed += RemoveStale(folder, log);
        return removed;
    }

    // A process id can be handed out again: a file of a process that ended and whose id now runs something
    // else is kept, which is only ever a file too many, never a save cut short.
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
