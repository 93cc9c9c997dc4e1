using SkiaSharp;

namespace Desktop.Imaging;

/// <summary>Writes screenshots as PNG files.</summary>
public static class PngFile
{
    /// <summary>
    /// Encodes the bitmap and writes it to <paramref name="path"/> (relative to the current folder), making
    /// its folder. The file appears whole or not at all: it is written beside and renamed over.
    /// </summary>
    public static void Save(SKBitmap bitmap, string path)
    {
        var full = Path.GetFullPath(path);
        var folder = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        using var data = bitmap.Encode(SKEncodedImageFormat.Png, 100)
            ?? throw new IOException($"cannot encode a {bitmap.Width}x{bitmap.Height} picture as PNG");
        var temp = full + ".tmp";
        try
        {
            using (var file = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                data.SaveTo(file);
                file.Flush(flushToDisk: true);
            }
            File.Move(temp, full, overwrite: true);
        }
        catch
        {
            try { File.Delete(temp); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            throw;
        }
    }
}
