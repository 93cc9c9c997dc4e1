using System.Collections.Concurrent;
using Platform.Engine;
using Platform.Storage;

namespace Core;

/// <summary>
/// The file the airport is kept in, in the data folder, with the previous good snapshot beside it. Snapshots are
/// written on a worker, the latest one only, by the rules of every saved file (<see cref="AtomicFile"/>); what the
/// worker has to say is logged on the frame loop (<see cref="ReportTo"/>). A file that cannot be read is set aside
/// and the previous one used; neither readable, the airport starts as shipped.
/// </summary>
public sealed class PlaySnapshotFile
{
    /// <summary>The kept file's name in the data folder.</summary>
    public const string FILE_NAME = "airport.json";

    /// <summary>The most a kept file may hold; a bigger one is set aside unread.</summary>
    public const long MAX_FILE_BYTES = 1 << 20;

    private readonly Lock gate = new();
    private readonly ConcurrentQueue<(LogLevel Level, string Message)> messages = new();
    private PlaySnapshot? pending;
    private bool running;
    private Task worker = Task.CompletedTask;
    private byte[]? lastGood; // the bytes of the newest good file on disk: they become the previous one at the next save
    private int saves;
    private string? lastFailure;

    /// <summary>Keeps the airport in <paramref name="dataDir"/>; with <paramref name="tidy"/> the kept one is not read, and the first save replaces it.</summary>
    public PlaySnapshotFile(string dataDir, bool tidy = false)
    {
        ArgumentException.ThrowIfNullOrEmpty(dataDir);
        FilePath = Path.Combine(Path.GetFullPath(dataDir), FILE_NAME);
        Tidy = tidy;
    }

    /// <summary>The kept file.</summary>
    public string FilePath { get; }

    /// <summary>The previous good snapshot, kept beside it.</summary>
    public string PreviousPath => FilePath + ".prev";

    /// <summary>True when this run starts from the airport as shipped.</summary>
    public bool Tidy { get; private set; }

    /// <summary>How many snapshots the worker has written (unchanged ones are not written again).</summary>
    public int Saves => Volatile.Read(ref saves);

    /// <summary>
    /// The kept airport, or null for the airport as shipped (none kept, --tidy, or neither file readable). Removes
    /// the temporary files of runs killed while saving first. Logs one line for each file it cannot use.
    /// </summary>
    public PlaySnapshot? Read(Log log)
    {
        string folder = Path.GetDirectoryName(FilePath)!;
        foreach (var path in (ReadOnlySpan<string>)[FilePath, PreviousPath])
            TempFiles.RemoveStale(folder, log, onlyFor: Path.GetFileName(path));
        bool any = SafeFile.KindOf(FilePath, followLinks: false) != FileKind.Missing
            || SafeFile.KindOf(PreviousPath, followLinks: false) != FileKind.Missing;
        var kept = TryRead(FilePath, log, "the kept airport");
        if (Tidy)
        {
            // Read only so that, replaced at the first save, it becomes the previous snapshot rather than gone.
            log.Info($"the airport starts tidy, as shipped; {FilePath} is replaced at the first save");
            return null;
        }
        if (kept is not null) return kept;
        kept = TryRead(PreviousPath, log, "the previous kept airport");
        if (kept is not null)
        {
            log.Info($"the airport is as the previous snapshot {PreviousPath} left it");
            return kept;
        }
        if (any) log.Warn("no kept airport could be read: it starts as shipped");
        return null;
    }

    private PlaySnapshot? TryRead(string path, Log log, string what)
    {
        byte[] bytes;
        var kind = SafeFile.KindOf(path, followLinks: false);
        if (kind == FileKind.Missing) return null;
        if (kind != FileKind.Regular)
        {
            // Never opened (a pipe would wait for a writer) nor moved: it is not ours to tidy. A save refuses it too.
            log.Warn($"{what} {path} is {SafeFile.Describe(kind)}, not a regular file; it is left as it is and not read");
            return null;
        }
        try
        {
            bytes = SafeFile.ReadAllBytes(path, MAX_FILE_BYTES, "a kept airport", Path.GetFileName(path));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            SetAside(path, e.Message, log, what);
            return null;
        }
        try
        {
            var snapshot = PlaySnapshot.Parse(bytes);
            lastGood ??= bytes;
            return snapshot;
        }
        catch (InvalidDataException e)
        {
            SetAside(path, e.Message, log, what);
            return null;
        }
    }

    private static void SetAside(string path, string reason, Log log, string what)
    {
        if (SafeFile.SetAside(path, out var error) is { } aside)
            log.Warn($"{what} {path} could not be read ({reason}); moved it to {aside}");
        else
            log.Warn($"{what} {path} could not be read ({reason}) nor moved aside ({error})");
    }

    /// <summary>Hands a snapshot to the worker; a newer one handed before it is written replaces it.</summary>
    public void Write(PlaySnapshot snapshot)
    {
        ArgumentNullException.ThrowIfNull(snapshot);
        lock (gate)
        {
            pending = snapshot;
            if (running) return;
            running = true;
            worker = Task.Run(Drain);
        }
    }

    /// <summary>Waits until every snapshot handed over is on disk (at exit, and in tests).</summary>
    public void Flush()
    {
        while (true)
        {
            Task t;
            lock (gate)
            {
                if (!running) return;
                t = worker;
            }
            t.Wait();
        }
    }

    /// <summary>Logs, on the calling (frame) thread, what the worker has to say.</summary>
    public void ReportTo(Log log)
    {
        while (messages.TryDequeue(out var m)) log.Write(m.Level, m.Message, null);
    }

    private void Drain()
    {
        while (true)
        {
            PlaySnapshot? next;
            lock (gate)
            {
                next = pending;
                pending = null;
                if (next is null)
                {
                    running = false;
                    return;
                }
            }
            WriteNow(next);
        }
    }

    private void WriteNow(PlaySnapshot snapshot)
    {
        byte[] bytes;
        try
        {
            bytes = snapshot.ToJson();
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException)
        {
            messages.Enqueue((LogLevel.Error, $"could not put the airport into words: {e.Message}"));
            return;
        }
        if (lastGood is not null && bytes.AsSpan().SequenceEqual(lastGood) && !Tidy) return;
        try
        {
            // The good one on disk becomes the previous first: a crash between the two renames leaves both good.
            if (lastGood is not null) AtomicFile.Write(PreviousPath, lastGood);
            AtomicFile.Write(FilePath, bytes);
            lastGood = bytes;
            lastFailure = null;
            Tidy = false;
            Interlocked.Increment(ref saves);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Said once: a folder or a link in the file's place refuses every save alike.
            if (e.Message != lastFailure) messages.Enqueue((LogLevel.Error, $"could not keep the airport in {FilePath}: {e.Message} (the previous file is kept)"));
            lastFailure = e.Message;
        }
    }
}
