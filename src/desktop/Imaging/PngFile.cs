using Platform.Storage;
using SkiaSharp;

namespace Desktop.Imaging;

/// <summary>Writes screenshots as PNG files.</summary>
public static class PngFile
{
    /// <summary>
    /// Encodes the bitmap and writes it to <paramref name="path"/> (relative to the current folder), making
    /// its folder. The file appears whole or not at all: it is written beside and renamed over. Only a
    /// regular file is replaced: a link, a pipe, a device or a folder at the path is left as it is, and
    /// an <see cref="IOException"/> says so.
    /// </summary>
    public static void Save(SKBitmap bitmap, string path)
    {
        var full = Path.GetFullPath(path);
        var folder = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        SafeFile.CheckReplaceable(full, path);
        using var data = bitmap.Encode(SKEncodedImageFormat.Png, 100)
            ?? throw new IOException($"cannot encode a {bitmap.Width}x{bitmap.Height} picture as PNG");
        // Named after this process, as every save's: what a killed run left beside this file goes first, a live one's stays.
        var temp = TempFiles.For(full);
        if (!string.IsNullOrEmpty(folder)) TempFiles.RemoveStale(folder, null, onlyFor: Path.GetFileName(full));
        try
        {
            using (var file = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                data.SaveTo(file);
                file.Flush(flushToDisk: true);
            }
            File.Move(temp, full, overwrite: true);
        }
        catch
        {
            try
            {
                if (SafeFile.KindOf(temp, followLinks: false) == FileKind.Regular) File.Delete(temp);
            }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
            throw;
        }
        // The picture is in place; a folder that cannot be synced only leaves its surviving a power cut in doubt.
        try { if (!string.IsNullOrEmpty(folder)) SafeFile.SyncFolder(folder); }
        catch (IOException) { }
    }
}
