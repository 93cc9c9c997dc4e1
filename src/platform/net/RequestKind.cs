namespace Platform.Net;

/// <summary>What a request's body is turned into when it arrives.</summary>
public enum RequestKind
{
    /// <summary>Bytes, and the same bytes read as UTF-8 text.</summary>
    Data,

    /// <summary>A picture decoded into a texture (on the worker, so the frame loop never waits for it).</summary>
    Picture,
}
