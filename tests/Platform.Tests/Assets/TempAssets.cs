/*
 * Gives a test its own assets folder on disk and worlds that read from it. The constructor makes
 * the folders, Write and WriteBytes fill them, and NewWorld then wires a world to the folder.
 * Worlds from one instance share the files but have separate resources and logs. Dispose deletes
 * the folder, so it comes last.
 */
using System.Text;
using Platform.Assets;
using Platform.Engine;

namespace Platform.Tests.Assets;

/// <summary>An assets folder of its own under the temp folder, removed afterwards.</summary>
public sealed class TempAssets : IDisposable
{
    public TempAssets()
    {
        Base = Path.Combine(Path.GetTempPath(), "skyport-assets-" + Guid.NewGuid().ToString("N"));
        Root = Path.Combine(Base, "assets");
        Directory.CreateDirectory(Path.Combine(Root, "scenes"));
        Directory.CreateDirectory(Path.Combine(Root, "templates"));
        Directory.CreateDirectory(Path.Combine(Root, "sprites"));
        Directory.CreateDirectory(Path.Combine(Root, "audio"));
        Directory.CreateDirectory(Path.Combine(Root, "anim"));
    }

    /// <summary>The folder holding "assets".</summary>
    public string Base { get; }

    /// <summary>The assets folder.</summary>
    public string Root { get; }

    /// <summary>
    /// Missing subfolders are created and an existing file is overwritten. Returning this lets
    /// field initializers chain several files.
    /// </summary>
    public TempAssets Write(string relativePath, string text)
    {
        var full = Path.Combine(Root, relativePath);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllText(full, text);
        return this;
    }

    public TempAssets WriteBytes(string relativePath, byte[] bytes)
    {
        var full = Path.Combine(Root, relativePath);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllBytes(full, bytes);
        return this;
    }

    /// <summary>A world with printing off, its resources, and every log line it writes.</summary>
    public (World World, Resources Resources, List<LogLine> Log) NewWorld()
    {
        var world = new World();
        world.Log.Print = false;
        var log = new List<LogLine>();
        // Subscribed before the resources and scene loader are built, so lines written while they
        // are set up would be caught too.
        world.Log.Written += log.Add;
        var resources = new Resources(world, Root, TestComponents.Catalog());
        world.SetService(resources);
        // The order of the list gives the build index: "0" loads home and "1" loads game.
        world.SetService<ISceneSource>(new SceneLoader(resources, ["home", "game"]));
        return (world, resources, log);
    }

    /// <summary>A mono 16-bit PCM WAV file.</summary>
    public static byte[] Wav(short[] samples, int rate)
    {
        // Builds the 44-byte header and then the samples, little-endian as BinaryWriter writes
        // them. Four samples make 8 data bytes, a RIFF size of 36 + 8 = 44 and a file of 52 bytes;
        // at rate 8000 the byte rate is 16000.
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms, Encoding.ASCII);
        // The tags go out as bytes because BinaryWriter puts a length prefix before a string.
        w.Write("RIFF"u8.ToArray());
        w.Write(36 + samples.Length * 2);
        w.Write("WAVE"u8.ToArray());
        w.Write("fmt "u8.ToArray());
        w.Write(16);
        w.Write((short)1);
        w.Write((short)1);
        w.Write(rate);
        w.Write(rate * 2);
        w.Write((short)2);
        w.Write((short)16);
        w.Write("data"u8.ToArray());
        w.Write(samples.Length * 2);
        foreach (var s in samples) w.Write(s);
        w.Flush();
        return ms.ToArray();
    }

    public void Dispose()
    {
        // A file still in use, or a folder already gone, raises an IOException, which must not
        // fail a test that has finished.
        try { Directory.Delete(Base, recursive: true); }
        catch (IOException) { }
    }
}
