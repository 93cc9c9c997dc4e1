namespace Platform.Storage;

/// <summary>What is at a path, as far as reading or replacing it goes.</summary>
public enum FileKind
{
    /// <summary>Nothing (or a folder on the way is missing).</summary>
    Missing,

    /// <summary>A plain file: the only kind the game reads or replaces.</summary>
    Regular,

    /// <summary>A folder.</summary>
    Directory,

    /// <summary>A symbolic link (only when links are not followed).</summary>
    SymbolicLink,

    /// <summary>A named pipe: opening it for reading waits for a writer.</summary>
    Fifo,

    /// <summary>A character device such as /dev/zero, which never ends.</summary>
    CharacterDevice,

    /// <summary>A block device.</summary>
    BlockDevice,

    /// <summary>A Unix socket.</summary>
    Socket,
}
