namespace VeskPlugin;

/// <summary>What a bundle list says of one bundle: its name, size and SHA-256, by which a download is checked.</summary>
public sealed record BundleEntry(string Name, long Size, string Sha256);
