using System.Numerics;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Core;

/// <summary>
/// The airport as the child left it: every kept thing, the room shown and where each room's view rests. It is
/// plain data, taken on the frame loop and written as JSON on a worker; <see cref="Parse"/> refuses a file that
/// is broken, too big, too deep or of a newer format with an <see cref="InvalidDataException"/> saying why.
/// </summary>
public sealed class PlaySnapshot
{
    /// <summary>The format this version writes and the newest it reads.</summary>
    public const int FORMAT = 1;

    /// <summary>Limits on what is read: far past any airport, short of anything that would stall a start.</summary>
    public const int MAX_THINGS = 4096, MAX_NAME = 256, MAX_ROOMS = 64;

    /// <summary>No kept coordinate lies farther than this from its room's origin.</summary>
    public const float MAX_COORDINATE = 10_000f;

    private static readonly JsonWriterOptions WriterOptions = new()
    {
        Indented = true,
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    // The format is flat: an object, its lists, their objects and the few arrays in those.
    private static readonly JsonDocumentOptions ReaderOptions = new() { MaxDepth = 6 };

    /// <summary>The room shown, by name; null leaves the first room.</summary>
    public string? Room { get; set; }

    /// <summary>Where each room's view rests (its camera's x in the room's space), by room name.</summary>
    public Dictionary<string, float> Views { get; } = new(StringComparer.Ordinal);

    /// <summary>The kept things: a holder before what it holds.</summary>
    public List<KeptThing> Things { get; } = [];

    /// <summary>The snapshot as the JSON file holds it.</summary>
    public byte[] ToJson()
    {
        var buffer = new MemoryStream(4096);
        using (var w = new Utf8JsonWriter(buffer, WriterOptions))
        {
            w.WriteStartObject();
            w.WriteNumber("format", FORMAT);
            if (Room is not null) w.WriteString("room", Room);
            w.WriteStartObject("views");
            foreach (var (room, x) in Views) w.WriteNumber(room, Round(x));
            w.WriteEndObject();
            w.WriteStartArray("things");
            foreach (var t in Things) Write(w, t);
            w.WriteEndArray();
            w.WriteEndObject();
        }
        buffer.WriteByte((byte)'\n');
        return buffer.ToArray();
    }

    private static void Write(Utf8JsonWriter w, KeptThing t)
    {
        w.WriteStartObject();
        w.WriteString("name", t.Name);
        if (t.Room is not null)
        {
            w.WriteString("room", t.Room);
            if (t.Room == KeptThing.DRAWER) w.WriteNumber("slot", t.Slot);
            else
            {
                w.WriteStartArray("at");
                w.WriteNumberValue(Round(t.At.X));
                w.WriteNumberValue(Round(t.At.Y));
                w.WriteNumberValue(Round(t.At.Z));
                w.WriteEndArray();
                if (t.Mirrored) w.WriteBoolean("mirrored", true);
                if (t.Holder is not null) w.WriteString("holder", t.Holder);
            }
        }
        if (!t.State.IsEmpty)
        {
            w.WriteStartObject("state");
            foreach (var (k, v) in t.State.Values) w.WriteNumber(k, v);
            w.WriteEndObject();
        }
        w.WriteEndObject();
    }

    // A ten-thousandth of a unit is far under a pixel; the file stays short and reads the same after a round trip.
    private static double Round(float v) => Math.Round(v, 4);

    /// <summary>Reads a snapshot file's bytes.</summary>
    public static PlaySnapshot Parse(ReadOnlyMemory<byte> json)
    {
        if (json.Span.StartsWith("\uFEFF"u8)) json = json[3..];
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json, ReaderOptions);
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"not JSON ({e.Message})", e);
        }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw Bad($"expected an object, found {Kind(root)}");
            if (!root.TryGetProperty("format", out var format) || !format.TryGetInt32(out int version))
                throw Bad("it has no \"format\" number");
            if (version > FORMAT) throw Bad($"it is of format {version}, newer than this game's {FORMAT}");
            if (version < 1) throw Bad($"format {version} is not a format");
            var s = new PlaySnapshot();
            if (root.TryGetProperty("room", out var room)) s.Room = Name(room, "room");
            if (root.TryGetProperty("views", out var views))
            {
                if (views.ValueKind != JsonValueKind.Object) throw Bad($"\"views\" should be an object, found {Kind(views)}");
                foreach (var v in views.EnumerateObject())
                {
                    if (s.Views.Count >= MAX_ROOMS) throw Bad($"it names more than {MAX_ROOMS} views");
                    s.Views[Checked(v.Name, "a view")] = Coordinate(v.Value, $"the view of \"{v.Name}\"");
                }
            }
            if (root.TryGetProperty("things", out var things))
            {
                if (things.ValueKind != JsonValueKind.Array) throw Bad($"\"things\" should be a list, found {Kind(things)}");
                if (things.GetArrayLength() > MAX_THINGS) throw Bad($"it keeps {things.GetArrayLength()} things, more than {MAX_THINGS}");
                foreach (var t in things.EnumerateArray()) s.Things.Add(Thing(t));
            }
            return s;
        }
    }

    private static KeptThing Thing(JsonElement e)
    {
        if (e.ValueKind != JsonValueKind.Object) throw Bad($"a thing should be an object, found {Kind(e)}");
        if (!e.TryGetProperty("name", out var n)) throw Bad("a thing has no name");
        var t = new KeptThing { Name = Name(n, "a thing's name") };
        if (e.TryGetProperty("room", out var room)) t.Room = Name(room, $"the room of \"{t.Name}\"");
        if (e.TryGetProperty("slot", out var slot))
        {
            if (!slot.TryGetInt32(out int i) || i < 0 || i > MAX_THINGS) throw Bad($"the slot of \"{t.Name}\" should be a small whole number");
            t.Slot = i;
        }
        if (e.TryGetProperty("at", out var at))
        {
            if (at.ValueKind != JsonValueKind.Array || at.GetArrayLength() != 3) throw Bad($"\"at\" of \"{t.Name}\" should be three numbers");
            t.At = new Vector3(Coordinate(at[0], t.Name), Coordinate(at[1], t.Name), Coordinate(at[2], t.Name));
        }
        else if (t.Room is not null and not KeptThing.DRAWER) throw Bad($"\"{t.Name}\" has a room but no place in it");
        if (e.TryGetProperty("mirrored", out var m))
        {
            if (m.ValueKind is not (JsonValueKind.True or JsonValueKind.False)) throw Bad($"\"mirrored\" of \"{t.Name}\" should be true or false");
            t.Mirrored = m.GetBoolean();
        }
        if (e.TryGetProperty("holder", out var holder) && holder.ValueKind != JsonValueKind.Null)
            t.Holder = Name(holder, $"the holder of \"{t.Name}\"");
        if (e.TryGetProperty("state", out var state))
        {
            if (state.ValueKind != JsonValueKind.Object) throw Bad($"the state of \"{t.Name}\" should be an object");
            foreach (var p in state.EnumerateObject())
            {
                if (t.State.Values.Count >= KeptState.MAX_VALUES) throw Bad($"\"{t.Name}\" keeps more than {KeptState.MAX_VALUES} values");
                if (!p.Value.TryGetInt32(out int v)) throw Bad($"\"{p.Name}\" of \"{t.Name}\" should be a whole number");
                t.State.Set(Checked(p.Name, "a state"), v);
            }
        }
        return t;
    }

    private static string Name(JsonElement e, string what) =>
        e.ValueKind == JsonValueKind.String ? Checked(e.GetString()!, what) : throw Bad($"{what} should be text, found {Kind(e)}");

    private static string Checked(string s, string what)
    {
        if (s.Length == 0 || s.Length > MAX_NAME) throw Bad($"{what} is {(s.Length == 0 ? "empty" : $"longer than {MAX_NAME} characters")}");
        if (s.Any(char.IsControl)) throw Bad($"{what} holds control characters");
        return s;
    }

    private static float Coordinate(JsonElement e, string what)
    {
        if (e.ValueKind == JsonValueKind.Number && e.TryGetDouble(out double d) && double.IsFinite(d) && Math.Abs(d) <= MAX_COORDINATE)
            return (float)d;
        throw Bad($"a coordinate of {what} should be a number within ±{MAX_COORDINATE}, found {(e.ValueKind == JsonValueKind.Number ? e.GetRawText() : Kind(e))}");
    }

    private static string Kind(JsonElement e) => e.ValueKind.ToString().ToLowerInvariant();

    private static InvalidDataException Bad(string why) => new(why);
}
