/*
 * Reads the options, settles the output folder and the monsters to draw, then writes five looks
 * and a blink overlay for each as SVG. One Painter is built per monster and draws all six images.
 * A bad argument, a repository root that can't be found or a name that matches nothing ends the
 * run with code 2 before any file is written.
 */
using MonsterKit;

// Writes every monster look under assets/sprites/characters/<Name>/.
// Usage: dotnet run --project tools/MonsterKit [-- --out DIR] [--only NAME]

string? outDir = null, only = null;
for (int i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        // The guard sends a trailing --out with no value to the default case, which reports it.
        // The ++i consumes the value, so the loop doesn't read it as an option.
        case "--out" when i + 1 < args.Length: outDir = args[++i]; break;
        case "--only" when i + 1 < args.Length: only = args[++i]; break;
        case "-h" or "--help":
            Console.WriteLine("MonsterKit [--out DIR] [--only NAME]   writes the character SVGs");
            return 0;
        default:
            Console.Error.WriteLine($"MonsterKit: unknown or incomplete argument '{args[i]}' (try --help)");
            return 2;
    }
}

outDir ??= FindRepoCharacters();
if (outDir is null)
{
    Console.Error.WriteLine("MonsterKit: cannot find the repository root (SkyportPals.slnx); pass --out DIR");
    return 2;
}

// The name must match exactly, including case.
var chosen = Monsters.All.Where(m => only is null || m.Name == only).ToList();
if (chosen.Count == 0)
{
    Console.Error.WriteLine($"MonsterKit: no monster named '{only}'. Known: {string.Join(", ", Monsters.All.Select(m => m.Name))}");
    return 2;
}

// File is the SVG's base name. The eating frames keep the standing pose and change only the face.
var looks = new (string File, Pose Pose, Face Face)[]
{
    ("default", Pose.Stand, Face.Default),
    ("sitting", Pose.Sit, Face.Default),
    ("eat-1", Pose.Stand, Face.EatOpen),
    ("eat-2", Pose.Stand, Face.EatChew),
    ("eat-3", Pose.Stand, Face.EatHalf),
};

foreach (var m in chosen)
{
    var dir = Path.Combine(outDir, m.Name);
    Directory.CreateDirectory(dir);
    var painter = new Painter(m);
    foreach (var (file, pose, face) in looks)
    {
        var path = Path.Combine(dir, file + ".svg");
        // Write beside the target and move over it, so a failed run never leaves half a file.
        var tmp = path + ".tmp";
        File.WriteAllText(tmp, painter.Draw(pose, face));
        File.Move(tmp, path, overwrite: true);
    }
    // The eyelids of a blink, laid over whichever look is shown.
    var lids = Path.Combine(dir, "blink.svg");
    File.WriteAllText(lids + ".tmp", painter.DrawLids());
    File.Move(lids + ".tmp", lids, overwrite: true);
    Console.WriteLine($"{m.Name}: {looks.Length} looks and the blink");
}
return 0;

static string? FindRepoCharacters()
{
    // Climbs from the current directory, not the program's own folder, and gives null once the
    // drive root has been passed.
    for (var d = new DirectoryInfo(Directory.GetCurrentDirectory()); d is not null; d = d.Parent)
        if (File.Exists(Path.Combine(d.FullName, "SkyportPals.slnx")))
            return Path.Combine(d.FullName, "assets", "sprites", "characters");
    return null;
}
