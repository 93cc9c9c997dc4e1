namespace Platform.Storage;

/// <summary>
/// A folder that callers name files in by relative path. Every path is checked before use: absolute
/// paths, ".." and anything that would land outside the folder, through a symbolic link as well, are refused.
/// </summary>
public sealed class StorageFolder
{
    private const int MaxLinks = 40; // as the kernel's own limit: beyond that it is a loop
    private static readonly char[] Separators = ['/', '\\'];
    private static readonly StringComparison PathComparison =
        OperatingSystem.IsWindows() || OperatingSystem.IsMacOS() ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal;

    /// <summary>A storage folder at <paramref name="root"/> (made absolute; not created here).</summary>
    public StorageFolder(string root)
    {
        ArgumentException.ThrowIfNullOrEmpty(root);
        Root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(root));
    }

    /// <summary>The folder's full path.</summary>
    public string Root { get; }

    /// <summary>
    /// The full path of <paramref name="relativePath"/> inside the folder, or false with the reason in
    /// <paramref name="error"/>. The file need not exist; links already on the way are followed to check
    /// where it really lands.
    /// </summary>
    public bool TryResolve(string relativePath, out string fullPath, out string error)
    {
        fullPath = "";
        error = "";
        if (string.IsNullOrEmpty(relativePath)) return Refuse("empty path", out error);
        if (relativePath.Contains('\0')) return Refuse($"path \"{Printable(relativePath)}\" holds a NUL character", out error);
        if (Path.IsPathRooted(relativePath) || relativePath[0] is '/' or '\\')
            return Refuse($"absolute path \"{relativePath}\" refused: give a path inside the storage folder", out error);
        // ".." is refused outright, even where it would stay inside: a caller has no business climbing.
        foreach (var part in relativePath.Split(Separators))
            if (part == "..") return Refuse($"path \"{relativePath}\" refused: \"..\" is not allowed", out error);

        string candidate;
        try { candidate = Path.GetFullPath(Path.Combine(Root, relativePath)); }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return Refuse($"path \"{relativePath}\" refused: {e.Message}", out error);
        }
        if (!IsInside(Root, candidate)) return Refuse($"path \"{relativePath}\" leads outside the storage folder", out error);

        try
        {
            if (!IsInside(RealPath(Root), RealPath(candidate)))
                return Refuse($"path \"{relativePath}\" leads outside the storage folder through a symbolic link", out error);
        }
        catch (IOException e)
        {
            return Refuse($"path \"{relativePath}\" refused: {e.Message}", out error);
        }
        fullPath = candidate;
        return true;
    }

    private static bool Refuse(string message, out string error)
    {
        error = message;
        return false;
    }

    private static string Printable(string s) => s.Replace("\0", "\\0");

    private static bool IsInside(string root, string path)
    {
        if (path.Equals(root, PathComparison)) return true;
        string prefix = Path.EndsInDirectorySeparator(root) ? root : root + Path.DirectorySeparatorChar;
        return path.StartsWith(prefix, PathComparison);
    }

    /// <summary>
    /// The path with every symbolic link on it followed, as the system would follow them. Parts that do not
    /// exist yet are kept as they are: nothing below a missing folder can be a link.
    /// </summary>
    private static string RealPath(string fullPath)
    {
        string current = Path.GetPathRoot(fullPath)!;
        var pending = new Stack<string>();
        PushParts(pending, fullPath[current.Length..]);
        int links = 0;
        while (pending.Count > 0)
        {
            string part = pending.Pop();
            if (part is "" or ".") continue;
            if (part == "..")
            {
                // Physical "..": current never holds a link, so its parent is the real parent.
                current = Path.GetDirectoryName(current) ?? current;
                continue;
            }
            string next = Path.Join(current, part);
            string? target = new FileInfo(next).LinkTarget;
            if (target is null)
            {
                current = next;
                continue;
            }
            if (++links > MaxLinks) throw new IOException("too many levels of symbolic links");
            if (Path.IsPathRooted(target))
            {
                current = Path.GetPathRoot(target)!;
                target = target[current.Length..];
            }
            PushParts(pending, target);
        }
        return current;
    }

    private static void PushParts(Stack<string> pending, string path)
    {
        var parts = path.Split(Path.DirectorySeparatorChar, Path.AltDirectorySeparatorChar);
        for (int i = parts.Length - 1; i >= 0; i--) pending.Push(parts[i]);
    }
}
