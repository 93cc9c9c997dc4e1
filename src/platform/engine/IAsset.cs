namespace Platform.Engine;

/// <summary>A loaded resource (sprite, texture, sound clip…). Assets are shared, never copied with a node.</summary>
public interface IAsset
{
    /// <summary>The resource path it was loaded from, or a made-up name.</summary>
    string Name { get; }
}
