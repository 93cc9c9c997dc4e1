using System.Text;

namespace VeskPlugin;

/// <summary>A file fetched by <see cref="Utilities.GetDataFromCacheOrInternetOrAssets"/>: its bytes, its text and where it came from.</summary>
public sealed class FetchedData(string path, byte[] bytes, FetchSource source)
{
    private string? text;

    /// <summary>The relative path asked for.</summary>
    public string Path { get; } = path;

    /// <summary>The file's bytes.</summary>
    public byte[] Bytes { get; } = bytes;

    /// <summary>The bytes read as UTF-8 (a byte-order mark dropped).</summary>
    public string Text => text ??= Encoding.UTF8.GetString(Bytes.AsSpan().StartsWith("\uFEFF"u8) ? Bytes.AsSpan(3) : Bytes);

    /// <summary>Where it came from.</summary>
    public FetchSource Source { get; } = source;
}
