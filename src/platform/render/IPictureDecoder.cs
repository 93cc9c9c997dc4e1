namespace Platform.Render;

/// <summary>
/// Turns encoded pictures (PNG, JPEG, WebP, GIF) into pixels. The platform reads SVG itself; a drawing
/// backend registers one of these on the world for the rest. Both calls may run on a worker.
/// </summary>
public interface IPictureDecoder
{
    /// <summary>The first frame as a texture; <see cref="InvalidDataException"/> when the bytes are not a picture it reads.</summary>
    Texture Decode(string name, byte[] bytes);

    /// <summary>
    /// Every frame of an animated WebP or GIF (at most <paramref name="maxFrames"/>), each as a whole picture;
    /// <see cref="InvalidDataException"/> for any other format or a broken file.
    /// </summary>
    AnimatedPicture DecodeFrames(string name, byte[] bytes, int maxFrames);
}
