/*
 * Reads the options, finds the repository and its label font, loads the chosen sprites and has
 * Sheets write a thumbnail sheet and, if characters are among them, a characters sheet. Findings
 * go to the console after the sheets are written, so broken pictures can be seen there as well.
 * The exit code is 0 for success or help, 1 for a missing input or a broken picture, and 2 for a
 * bad argument.
 */
using ContactSheet;

// Renders every sprite through the game's own rasteriser into labelled PNG sheets, so art can be
// looked at the way the game will draw it.
string? outPath = null, only = null;
for (int i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        // An option given last, without its value, fails the guard and falls to the default case
        // as incomplete.
        case "--out" when i + 1 < args.Length:
            outPath = args[++i];
            break;
        case "--only" when i + 1 < args.Length:
            // Turns "\props\bags\" into "props/bags". A leading slash must go, because
            // Path.Combine would take the value as a rooted path and drop the sprites folder.
            only = args[++i].Replace('\\', '/').Trim('/');
            break;
        case "--help" or "-h":
            Console.WriteLine("usage: dotnet run --project tools/ContactSheet -- [--out PATH] [--only SUBFOLDER]");
            Console.WriteLine("  --out PATH        the thumbnail sheet (default <repo>/out/contact-sheet.png);");
            Console.WriteLine("                    the characters sheet is written next to it as <name>-characters.png");
            Console.WriteLine("  --only SUBFOLDER  only sprites under assets/sprites/SUBFOLDER (e.g. characters, props/bags)");
            return 0;
        default:
            Console.Error.WriteLine($"unknown or incomplete argument \"{args[i]}\" (try --help)");
            return 2;
    }
}

string? repo = Repository.FindRoot();
if (repo == null)
{
    Console.Error.WriteLine($"cannot find the repository (a folder with assets/sprites) above {AppContext.BaseDirectory}");
    return 1;
}
string sprites = Path.Combine(repo, "assets", "sprites");
string fontPath = Path.Combine(repo, "assets", "fonts", "Comfortaa-Bold.ttf");
if (!File.Exists(fontPath))
{
    Console.Error.WriteLine($"the label font is missing: {fontPath}");
    return 1;
}

string root = only == null ? sprites : Path.Combine(sprites, only);
if (!Directory.Exists(root))
{
    Console.Error.WriteLine($"no such folder: {root}");
    return 1;
}

outPath = Path.GetFullPath(outPath ?? Path.Combine(repo, "out", "contact-sheet.png"));
// For out/contact-sheet.png this gives out/contact-sheet-characters.png.
string charactersPath = Path.Combine(Path.GetDirectoryName(outPath)!,
    Path.GetFileNameWithoutExtension(outPath) + "-characters" + Path.GetExtension(outPath));

// Gets the sprites folder as well as the narrower root; the "characters/" test below needs
// resource paths that start from the sprites folder even under --only.
var entries = Sprite.LoadAll(sprites, root);
if (entries.Count == 0)
{
    Console.Error.WriteLine($"no SVG files under {root}");
    return 1;
}

using var labels = new Labels(fontPath);
Sheets.WriteThumbnails(entries, labels, outPath);
Console.WriteLine($"wrote {outPath} ({entries.Count} pictures)");

var characters = entries.Where(e => e.ResourcePath.StartsWith("characters/", StringComparison.Ordinal)).ToList();
if (characters.Count > 0)
{
    Sheets.WriteCharacters(characters, labels, charactersPath);
    Console.WriteLine($"wrote {charactersPath} ({characters.Select(c => c.Folder).Distinct().Count()} characters)");
}
else
{
    Console.WriteLine("no character pictures in the selection; characters sheet not written");
}

// Only an Error counts as broken and changes the exit code; problems and notes are just printed.
int broken = 0;
foreach (var e in entries)
{
    foreach (string problem in e.Problems)
    {
        Console.WriteLine($"  {e.ResourcePath}: {problem}");
    }
    if (e.Error != null)
    {
        Console.WriteLine($"  {e.ResourcePath}: BROKEN: {e.Error}");
        broken++;
    }
}
foreach (var e in entries)
{
    foreach (string note in e.Notes)
        Console.WriteLine($"  {e.ResourcePath}: note: {note}");
}
Console.WriteLine(broken == 0 ? "all pictures rendered" : $"{broken} picture(s) failed to render");
return broken == 0 ? 0 : 1;
