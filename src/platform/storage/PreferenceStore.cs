using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using Platform.Engine;

namespace Platform.Storage;

/// <summary>
/// Ints, floats and strings by key, kept in one JSON file. Changes live in memory until <see cref="Save"/>,
/// which writes a temporary file beside the old one, flushes it to disk and renames it over, so a crash
/// leaves the old file or the new one, never half of one. A file that cannot be read (or holds more than
/// <see cref="MaxFileBytes"/>) is set aside and the store starts empty; a pipe, device or folder in its
/// place is left alone, and so is a link, read through but never moved nor saved over. A save is written
/// compactly and only when it would read back. Neither a bad file nor a failed write throws to the game: each logs one line.
/// </summary>
public sealed class PreferenceStore
{
    private const string IntsName = "ints", FloatsName = "floats", StringsName = "strings";
    private static readonly JsonWriterOptions WriterOptions = new()
    {
        // Compact: a file is never saved larger than it may be read back (see MaxFileBytes).
        Indented = false,
        // The file is never served to a browser: keep non-ASCII text readable rather than \u-escaped.
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    private readonly Dictionary<string, Entry> entries = new(StringComparer.Ordinal);
    private readonly Log log;
    private static readonly Lock SaveLock = new(); // two stores of one file in a process share the temporary file

    /// <summary>Opens the store kept in <paramref name="filePath"/> and loads it at once.</summary>
    public PreferenceStore(string filePath, Log log)
    {
        ArgumentException.ThrowIfNullOrEmpty(filePath);
        ArgumentNullException.ThrowIfNull(log);
        FilePath = Path.GetFullPath(filePath);
        this.log = log;
        Load();
    }

    /// <summary>The full path of the file.</summary>
    public string FilePath { get; }

    /// <summary>The int under the key, or <paramref name="defaultValue"/> when there is none or it holds another type.</summary>
    public int GetInt(string key, int defaultValue = 0) =>
        entries.TryGetValue(Clean(key), out var e) && e.Kind == Kind.Int ? e.Int : defaultValue;

    /// <summary>Sets an int (replacing a value of any type under the key).</summary>
    public void SetInt(string key, int value) => entries[Clean(key)] = new Entry(Kind.Int, value, 0, null);

    /// <summary>The float under the key, or <paramref name="defaultValue"/> when there is none or it holds another type.</summary>
    public float GetFloat(string key, float defaultValue = 0) =>
        entries.TryGetValue(Clean(key), out var e) && e.Kind == Kind.Float ? e.Float : defaultValue;

    /// <summary>Sets a float (replacing a value of any type under the key).</summary>
    public void SetFloat(string key, float value) => entries[Clean(key)] = new Entry(Kind.Float, 0, value, null);

    /// <summary>The string under the key, or <paramref name="defaultValue"/> when there is none or it holds another type.</summary>
    public string GetString(string key, string defaultValue = "") =>
        entries.TryGetValue(Clean(key), out var e) && e.Kind == Kind.String ? e.Text! : defaultValue;

    /// <summary>Sets a string (replacing a value of any type under the key); null is kept as "".</summary>
    public void SetString(string key, string value) => entries[Clean(key)] = new Entry(Kind.String, 0, 0, Clean(value ?? ""));

    /// <summary>True when the key holds a value of any type.</summary>
    public bool HasKey(string key) => entries.ContainsKey(Clean(key));

    /// <summary>Removes the key.</summary>
    public void DeleteKey(string key) => entries.Remove(Clean(key));

    /// <summary>Removes every key.</summary>
    public void DeleteAll() => entries.Clear();

    /// <summary>The temporary file a save writes before renaming it over <see cref="FilePath"/>.</summary>
    /// <remarks>
    /// Named after the process: two games sharing a data folder never write the same temporary file, and
    /// one left by a crash belongs to a process that is gone: it is removed when a store next opens the file.
    /// </remarks>
    public string TempPath => TempFiles.For(FilePath, unique: false);

    /// <summary>The most a preferences file may hold; a bigger one is not read (it is set aside).</summary>
    public const long MaxFileBytes = 1 << 20;

    /// <summary>
    /// Writes the store to its file: a temporary file in the same folder, flushed to disk, renamed over the
    /// old one, then the folder synced so the rename itself survives a power cut. True when saved; on
    /// failure the old file stays as it was, the temporary file is removed, one line is logged and false
    /// comes back. Only a regular file is replaced: a link, a pipe or a folder in its place is left alone.
    /// </summary>
    public bool Save()
    {
        lock (SaveLock) return SaveLocked();
    }

    private bool SaveLocked()
    {
        string? temp = null;
        string folder = Path.GetDirectoryName(FilePath)!;
        try
        {
            Directory.CreateDirectory(folder);
            SafeFile.CheckReplaceable(FilePath);
            byte[] bytes = Serialize();
            if (!ReadsBack(bytes, out var why))
            {
                log.Error($"could not save preferences to {FilePath}: {why}, so it would not read back; nothing was written (the previous file is kept)");
                return false;
            }
            temp = TempPath;
            // Whatever a crash left there goes first; CreateNew then never writes through a link planted in its place.
            if (SafeFile.KindOf(temp, followLinks: false) is FileKind.Regular or FileKind.SymbolicLink) File.Delete(temp);
            using (var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, FilePath, overwrite: true);
            temp = null;
        }
        catch (Exception e)
        {
            log.Error($"could not save preferences to {FilePath}: {e.Message} (the previous file is kept)");
            return false;
        }
        finally
        {
            if (temp is not null)
            {
                try
                {
                    if (SafeFile.KindOf(temp, followLinks: false) == FileKind.Regular) File.Delete(temp);
                }
                catch (Exception) { } // already reported: the save failed
            }
        }
        try
        {
            SafeFile.SyncFolder(folder);
        }
        catch (IOException e)
        {
            // The new file is in place; only its surviving a power cut is in doubt.
            log.Warn($"saved preferences to {FilePath}, but {e.Message}");
        }
        return true;
    }

    // ---- the file ----

    private void Load()
    {
        RemoveLeftTemporaries();
        byte[] bytes;
        // A link is read through but never moved nor saved over, whatever it leads to: it is the player's.
        try
        {
            bool link = SafeFile.KindOf(FilePath, followLinks: false) == FileKind.SymbolicLink;
            var kind = SafeFile.KindOf(FilePath);
            if (kind == FileKind.Missing && !link) return;
            if (kind != FileKind.Regular)
            {
                // Never opened (a pipe would wait for a writer) nor moved: it is not ours to tidy.
                log.Warn($"preferences file {FilePath} is {(link ? "a symbolic link to " + (kind == FileKind.Missing ? "nothing" : SafeFile.Describe(kind)) : SafeFile.Describe(kind))}, not a regular file; it is left as it is and the game starts from defaults");
                return;
            }
            bytes = SafeFile.ReadAllBytes(FilePath, MaxFileBytes, "a preferences file", Path.GetFileName(FilePath));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            SetAside(e.Message);
            return;
        }
        try
        {
            Read(bytes, entries);
        }
        catch (Exception e) when (e is JsonException or InvalidDataException or InvalidOperationException or FormatException)
        {
            entries.Clear();
            SetAside(e.Message);
        }
    }

    // A save killed half-way leaves its temporary file; only this file's, of processes no longer running, go.
    private void RemoveLeftTemporaries() => TempFiles.RemoveStale(Path.GetDirectoryName(FilePath)!, log, onlyFor: Path.GetFileName(FilePath));

    // What a save writes is read back as a load would read it: within the size a load takes, and whole.
    private bool ReadsBack(byte[] bytes, out string why)
    {
        why = "";
        if (bytes.LongLength > MaxFileBytes)
        {
            why = $"it would hold {SafeFile.Size(bytes.LongLength)}, more than the {SafeFile.Size(MaxFileBytes)} a preferences file may hold";
            return false;
        }
        var back = new Dictionary<string, Entry>(StringComparer.Ordinal);
        try { Read(bytes, back); }
        catch (Exception e) when (e is JsonException or InvalidDataException or InvalidOperationException or FormatException)
        {
            why = $"it would not read ({e.Message})";
            return false;
        }
        if (back.Count != entries.Count)
        {
            why = $"it would read back {back.Count} of its {entries.Count} keys";
            return false;
        }
        return true;
    }

    private static void Read(byte[] bytes, Dictionary<string, Entry> into)
    {
        int start = bytes.AsSpan().StartsWith("\uFEFF"u8) ? 3 : 0; // a BOM left by a hand edit
        using var doc = JsonDocument.Parse(bytes.AsMemory(start));
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object) throw new InvalidDataException($"expected an object, found {Describe(root)}");
        foreach (var section in root.EnumerateObject())
        {
            Kind kind = section.Name switch
            {
                IntsName => Kind.Int,
                FloatsName => Kind.Float,
                StringsName => Kind.String,
                _ => throw new InvalidDataException($"unknown section \"{section.Name}\""),
            };
            if (section.Value.ValueKind != JsonValueKind.Object)
                throw new InvalidDataException($"\"{section.Name}\" should be an object, found {Describe(section.Value)}");
            foreach (var p in section.Value.EnumerateObject())
            {
                var entry = kind switch
                {
                    Kind.Int => new Entry(Kind.Int, ReadInt(p), 0, null),
                    Kind.Float => new Entry(Kind.Float, 0, ReadFloat(p), null),
                    _ => new Entry(Kind.String, 0, 0, ReadString(p)),
                };
                if (!into.TryAdd(p.Name, entry)) throw new InvalidDataException($"key \"{p.Name}\" appears twice");
            }
        }
    }

    private static int ReadInt(JsonProperty p) =>
        p.Value.ValueKind == JsonValueKind.Number && p.Value.TryGetInt32(out int v)
            ? v : throw new InvalidDataException($"\"{p.Name}\" should be a whole number, found {Describe(p.Value)}");

    private static float ReadFloat(JsonProperty p)
    {
        var v = p.Value;
        if (v.ValueKind == JsonValueKind.Number && v.TryGetSingle(out float f) && float.IsFinite(f)) return f;
        if (v.ValueKind == JsonValueKind.String)
        {
            switch (v.GetString())
            {
                case "NaN": return float.NaN;
                case "Infinity": return float.PositiveInfinity;
                case "-Infinity": return float.NegativeInfinity;
            }
        }
        throw new InvalidDataException($"\"{p.Name}\" should be a number, found {Describe(v)}");
    }

    private static string ReadString(JsonProperty p) =>
        p.Value.ValueKind == JsonValueKind.String
            ? p.Value.GetString()! : throw new InvalidDataException($"\"{p.Name}\" should be a string, found {Describe(p.Value)}");

    private static string Describe(JsonElement e) => e.ValueKind.ToString().ToLowerInvariant();

    private byte[] Serialize()
    {
        var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, WriterOptions))
        {
            w.WriteStartObject();
            WriteSection(w, IntsName, Kind.Int);
            WriteSection(w, FloatsName, Kind.Float);
            WriteSection(w, StringsName, Kind.String);
            w.WriteEndObject();
        }
        buffer.WriteByte((byte)'\n');
        return buffer.ToArray();
    }

    private void WriteSection(Utf8JsonWriter w, string name, Kind kind)
    {
        w.WriteStartObject(name);
        // Sorted, so that the file reads the same after every save.
        var keys = new List<string>();
        foreach (var (key, e) in entries)
            if (e.Kind == kind) keys.Add(key);
        keys.Sort(StringComparer.Ordinal);
        foreach (var key in keys)
        {
            var e = entries[key];
            switch (kind)
            {
                case Kind.Int: w.WriteNumber(key, e.Int); break;
                // JSON has no NaN or infinities: those go in as strings, read back by ReadFloat.
                case Kind.Float when !float.IsFinite(e.Float): w.WriteString(key, e.Float.ToString(CultureInfo.InvariantCulture)); break;
                case Kind.Float: w.WriteNumber(key, e.Float); break;
                default: w.WriteString(key, e.Text); break;
            }
        }
        w.WriteEndObject();
    }

    private void SetAside(string reason)
    {
        bool link;
        try { link = SafeFile.KindOf(FilePath, followLinks: false) == FileKind.SymbolicLink; }
        catch (IOException) { link = false; }
        if (link)
        {
            log.Warn($"preferences file {FilePath} is a symbolic link to a file that cannot be read ({reason}); it is left as it is and the game starts from defaults");
            return;
        }
        if (SafeFile.SetAside(FilePath, out var error) is { } aside)
            log.Warn($"preferences file {FilePath} could not be read ({reason}); moved it to {aside} and started from defaults");
        else
            log.Warn($"preferences file {FilePath} could not be read ({reason}) nor moved aside ({error}); started from defaults");
    }

    // JSON cannot carry half of a surrogate pair: store now what the file would give back later.
    private static string Clean(string s)
    {
        ArgumentNullException.ThrowIfNull(s);
        if (s.AsSpan().IndexOfAnyInRange('\uD800', '\uDFFF') < 0) return s;
        return Encoding.UTF8.GetString(Encoding.UTF8.GetBytes(s));
    }

    private enum Kind : byte { Int, Float, String }

    // A class, not a struct: the runtime's dictionary code for reference values is compiled ahead of time,
    // while a dictionary of a struct of ours was compiled at start, a good part of opening the store.
    private sealed record Entry(Kind Kind, int Int, float Float, string? Text);
}
