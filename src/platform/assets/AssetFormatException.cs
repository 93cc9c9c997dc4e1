namespace Platform.Assets;

/// <summary>
/// A scene or template file that cannot be read as written. The message is
/// "file:line:col: what", with the file relative to the repository ("assets/scenes/game.yaml").
/// </summary>
public sealed class AssetFormatException : Exception
{
    /// <summary>Creates the error for a place in a file (line and column count from 1).</summary>
    public AssetFormatException(string file, int line, int column, string what, Exception? inner = null)
        : base($"{file}:{line}:{column}: {what}", inner)
    {
        File = file;
        Line = line;
        Column = column;
        What = what;
    }

    /// <summary>The file, relative to the repository.</summary>
    public string File { get; }

    /// <summary>The line, from 1.</summary>
    public int Line { get; }

    /// <summary>The column, from 1.</summary>
    public int Column { get; }

    /// <summary>What is wrong, without the place.</summary>
    public string What { get; }
}
