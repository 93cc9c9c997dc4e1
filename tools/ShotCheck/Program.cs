using System.Globalization;
using SkiaSharp;

// Says whether a screenshot shows a drawn frame rather than a blank or single-colour window:
// enough pixels must differ from the most common colour, and there must be more than a few colours.
//   dotnet run --project tools/ShotCheck -- shot.png [--min-varied 0.05] [--min-colours 9]
// Exit code 0 when it looks drawn, 1 when it looks blank, 2 when the file is missing or cannot be read.

double minVaried = 0.05;
int minColours = 9;
string? path = null;
for (int i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        case "--min-varied" when i + 1 < args.Length && double.TryParse(args[i + 1], NumberStyles.Float, CultureInfo.InvariantCulture, out var v):
            minVaried = v;
            i++;
            break;
        case "--min-colours" when i + 1 < args.Length && int.TryParse(args[i + 1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var c):
            minColours = c;
            i++;
            break;
        case "-h" or "--help":
            Console.WriteLine("usage: ShotCheck <png> [--min-varied FRACTION] [--min-colours N]");
            return 0;
        default:
            if (path is null && !args[i].StartsWith("--")) { path = args[i]; break; }
            Console.Error.WriteLine($"ShotCheck: unexpected argument \"{args[i]}\"");
            return 2;
    }
}
if (path is null)
{
    Console.Error.WriteLine("usage: ShotCheck <png> [--min-varied FRACTION] [--min-colours N]");
    return 2;
}
if (!File.Exists(path))
{
    Console.Error.WriteLine($"ShotCheck: {path}: no such file");
    return 2;
}

using var bitmap = SKBitmap.Decode(path);
if (bitmap is null || bitmap.Width == 0 || bitmap.Height == 0)
{
    Console.Error.WriteLine($"ShotCheck: {path}: not a readable picture");
    return 2;
}

var counts = new Dictionary<uint, int>();
foreach (var p in bitmap.Pixels)
{
    uint key = (uint)p;
    counts[key] = counts.GetValueOrDefault(key) + 1;
}
int total = bitmap.Width * bitmap.Height;
var (common, commonCount) = counts.MaxBy(kv => kv.Value);
double varied = 1.0 - (double)commonCount / total;
bool drawn = varied >= minVaried && counts.Count >= minColours;

Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
    $"ShotCheck: {path}: {bitmap.Width}x{bitmap.Height}, {counts.Count} colours, {varied:P1} of pixels differ from the most common #{common & 0xFFFFFF:x6}: {(drawn ? "drawn" : "looks blank")}"));
return drawn ? 0 : 1;
