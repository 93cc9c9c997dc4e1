using System.Text;
using Platform.Engine;
using Platform.Storage;

namespace Platform.Input;

/// <summary>
/// Writes the events a world was handed as a scripted-input file, under a header of comment lines, as play
/// goes: every line is flushed when written, so a run that crashes keeps what it played up to its last event.
/// Recording never stops play: a file that cannot be made or written is one error line, and the recording ends
/// there. Only a regular file is replaced; a link, a pipe, a device or a folder at the path is left as it is.
/// </summary>
public sealed class InputRecorder : IDisposable
{
    private readonly string shown;
    private readonly Log log;
    private StreamWriter? writer;

    private InputRecorder(Stream? stream, string shown, Log log)
    {
        this.shown = shown;
        this.log = log;
        if (stream is not null) writer = new StreamWriter(stream, new UTF8Encoding(encoderShouldEmitUTF8Identifier: false)) { NewLine = "\n" };
    }

    /// <summary>True until the recording ends (disposed, or a write failed).</summary>
    public bool Recording => writer is not null;

    /// <summary>Events written so far.</summary>
    public int Events { get; private set; }

    /// <summary>
    /// Starts recording to <paramref name="path"/> (its folder made when missing) with <paramref name="header"/> as
    /// comment lines. A recorder that records nothing, after one error line, when the file cannot be made.
    /// </summary>
    public static InputRecorder Start(string path, IEnumerable<string> header, Log log)
    {
        ArgumentNullException.ThrowIfNull(path);
        FileStream? stream = null;
        try
        {
            var full = Path.GetFullPath(path);
            var folder = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
            SafeFile.CheckReplaceable(full, path);
            // The old file goes first; CreateNew then never writes through a link put in its place.
            if (SafeFile.KindOf(full, followLinks: false) == FileKind.Regular) File.Delete(full);
            stream = new FileStream(full, FileMode.CreateNew, FileAccess.Write, FileShare.Read);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            log.Error($"cannot record to {path}: {e.Message}; play goes on without recording");
            return new InputRecorder(null, path, log);
        }
        return Start(stream, path, header, log);
    }

    /// <summary>Starts recording into <paramref name="stream"/>, which the recorder then owns; <paramref name="shown"/> names it in messages.</summary>
    public static InputRecorder Start(Stream stream, string shown, IEnumerable<string> header, Log log)
    {
        var recorder = new InputRecorder(stream, shown, log);
        foreach (var text in header) recorder.Comment(text);
        return recorder;
    }

    /// <summary>Writes an event handed at <paramref name="step"/>.</summary>
    public void Write(int step, in ScriptEvent e)
    {
        if (Put(e.ToLine(step))) Events++;
    }

    /// <summary>Writes a comment, a line for each line of <paramref name="text"/>.</summary>
    public void Comment(string text)
    {
        foreach (var line in text.Split('\n')) Put("# " + line.TrimEnd());
    }

    private bool Put(string line)
    {
        if (writer is null) return false;
        try
        {
            writer.WriteLine(line);
            writer.Flush();
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ObjectDisposedException)
        {
            Fail(e);
            return false;
        }
    }

    private void Fail(Exception e)
    {
        log.Error($"cannot record to {shown}: {e.Message}; play goes on, the recording stops after {Events} events");
        var w = writer;
        writer = null;
        // What it still holds cannot be written either; that was said once.
        try { w?.Dispose(); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
        catch (NotSupportedException) { }
    }

    /// <summary>Ends the recording and closes the file.</summary>
    public void Dispose()
    {
        var w = writer;
        writer = null;
        if (w is null) return;
        try { w.Dispose(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            log.Error($"cannot record to {shown}: {e.Message}");
        }
    }
}
