namespace Monkey;

/// <summary>
/// Writes every event of an episode, as scripted-input lines, to a file of its own while the episode runs,
/// so a long run keeps nothing of them in memory; a replay is a copy of what is written so far under a
/// header. Files appear whole or not at all: each is written under a temporary name and then renamed.
/// </summary>
public sealed class ScriptRecorder : IDisposable
{
    private readonly string path;
    private readonly StreamWriter writer;

    /// <summary>Starts the episode's file in <paramref name="folder"/>.</summary>
    public ScriptRecorder(string folder, string name)
    {
        Directory.CreateDirectory(folder);
        path = Path.Combine(folder, $".{name}.{Environment.ProcessId}.events");
        writer = new StreamWriter(path, append: false) { NewLine = "\n" };
    }

    /// <summary>Events written so far.</summary>
    public long Events { get; private set; }

    /// <summary>Appends the events of a frame.</summary>
    public void Write(int frame, List<Act> acts)
    {
        foreach (var a in acts) writer.WriteLine(a.ToLine(frame));
        Events += acts.Count;
    }

    /// <summary>Writes a replay: <paramref name="header"/> as comment lines, then every event so far.</summary>
    public void SaveReplay(string replayPath, IEnumerable<string> header)
    {
        writer.Flush();
        var tmp = replayPath + ".tmp";
        try
        {
            using (var output = new FileStream(tmp, FileMode.Create, FileAccess.Write))
            {
                using (var head = new StreamWriter(output, leaveOpen: true) { NewLine = "\n" })
                    foreach (var text in header)
                        foreach (var line in text.Split('\n')) head.WriteLine("# " + line.TrimEnd());
                using var events = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
                events.CopyTo(output);
                output.Flush(flushToDisk: true);
            }
            File.Move(tmp, replayPath, overwrite: true);
        }
        catch
        {
            TryDelete(tmp);
            throw;
        }
    }

    /// <summary>Closes and removes the episode's file.</summary>
    public void Dispose()
    {
        writer.Dispose();
        TryDelete(path);
    }

    private static void TryDelete(string file)
    {
        try { File.Delete(file); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
