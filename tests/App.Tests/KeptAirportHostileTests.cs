/*
 * Plants an unusable kept-airport file in a data folder, starts the game scene on it through
 * KeptAirport, and checks the log, the places of four things and what became of the file. Cases
 * pairs each bad file with the text it must log, and one theory takes them all through start, play
 * and exit. The expected places come from another KeptAirport on an empty folder, so no shipped
 * coordinates are written here. The remaining tests cover the fallback to the previous snapshot
 * and the removal of leftover temporary files.
 */
using System.Text;
using Core;
using Core.Enitites;

namespace App.Tests;

/// <summary>Kept files a start may find: broken, huge, deep, from a newer game, naming what is not there or what cannot be.</summary>
public class KeptAirportHostileTests
{
    /// <summary>
    /// Other names are built on this one: .prev for the previous snapshot, .bad- and 14 digits for
    /// a file set aside, and a leading dot with an id and .tmp for one being saved.
    /// </summary>
    private const string Kept = PlaySnapshotFile.FILE_NAME;

    /// <summary>One kept file, the log line it must give and whether the airport then starts as shipped.</summary>
    public sealed record Case(string Name, Action<string> Plant, string Says, bool SetAside)
    {
        /// <summary>
        /// Gives the test runner a short name for each case; a record's own text would list all its
        /// properties, the delegate included.
        /// </summary>
        public override string ToString() => Name;
    }

    private static void Text(string folder, string json) => File.WriteAllText(Path.Combine(folder, Kept), json);

    private static string Thing(string name, string room, string at, string? holder = null) =>
        $"{{\"name\": \"{name}\", \"room\": \"{room}\", \"at\": [{at}]{(holder is null ? "" : $", \"holder\": \"{holder}\"")}}}";

    /// <summary>
    /// Format 1 is the one this game reads, so a file built here is judged by its things and not
    /// turned away for its version.
    /// </summary>
    private static string Airport(params string[] things) => $"{{\"format\": 1, \"things\": [{string.Join(",", things)}]}}";

    /// <summary>
    /// Files refused as a whole are set aside. Where a single thing is refused, or something other
    /// than a regular file stands there, it stays in place. Each bad file has one fault: the large
    /// one is a single byte over the limit, the 5000 brackets are balanced so that depth alone is
    /// wrong, and 1e999 is valid JSON but beyond a double's range of about 1.8e308. Planting is a
    /// delegate because the folder exists only once the test runs.
    /// </summary>
    public static readonly TheoryData<Case> Cases =
    [
        new("broken JSON", d => Text(d, "{\"format\": 1, \"things\": [ {\"name\": "), "could not be read (not JSON", true),
        new("not an object", d => Text(d, "[1, 2, 3]"), "could not be read (expected an object, found array)", true),
        new("from a newer game", d => Text(d, "{\"format\": 7, \"things\": []}"), "of format 7, newer than this game's 1", true),
        new("too large", d => File.WriteAllBytes(Path.Combine(d, Kept), new byte[PlaySnapshotFile.MAX_FILE_BYTES + 1]),
            "a kept airport holds at most 1 MB", true),
        new("nested deep", d => Text(d, "{\"format\": 1, \"things\": " + new string('[', 5000) + new string(']', 5000) + "}"),
            "could not be read (not JSON", true),
        new("a coordinate that is no number", d => Text(d, Airport(Thing("CheckIn/Cup", "CheckIn", "1e999, 0, 0"))),
            "could not be read (a coordinate of CheckIn/Cup should be a number within", true),
        new("a name with control characters", d => Text(d, Airport(Thing("CheckIn/\\u001b[2JCup", "CheckIn", "0, 0, 0"))),
            "holds control characters", true),
        new("a thing this airport does not have", d => Text(d, Airport(Thing("CheckIn/Spaceship", "CheckIn", "0, -4, 5"))),
            "names 'CheckIn/Spaceship', which this airport does not have: skipped", false),
        new("a room this airport does not have", d => Text(d, Airport(Thing("CheckIn/Cup", "Moon", "0, -4, 5"))),
            "in the room 'Moon', which this airport does not have: it stands where it was shipped", false),
        new("a place outside the room", d => Text(d, Airport(Thing("CheckIn/Cup", "CheckIn", "500, -4, 5"))),
            "the kept place of 'CheckIn/Cup' cannot be (its place is outside its room)", false),
        new("a place in the air", d => Text(d, Airport(Thing("CheckIn/Cup", "CheckIn", "-12, 4, 5"))),
            "the kept place of 'CheckIn/Cup' cannot be (it would hang in the air)", false),
        new("a holder that refuses", d => Text(d, Airport(Thing("CheckIn/Holdall", "CheckIn", "5, -3, 5", "CheckIn/JuiceMachine"))),
            "the kept place of 'CheckIn/Holdall' cannot be ('CheckIn/JuiceMachine' does not take it)", false),
        new("a thing held by itself", d => Text(d, Airport(Thing("CheckIn/Crunchy", "CheckIn", "5, -3, 5", "CheckIn/Crunchy/LeftHand"))),
            "the kept place of 'CheckIn/Crunchy' cannot be (it cannot hold itself)", false),
        new("a part that does not move", d => Text(d, Airport(Thing("CheckIn/Crunchy/LeftHand", "CheckIn", "-20, -4, 5"), Thing("CheckIn/JuiceMachine", "Lounge", "0, -4, 5"))),
            "the kept place of 'CheckIn/JuiceMachine' cannot be (it never leaves its room)", false),
        new("a folder in its place", d => Directory.CreateDirectory(Path.Combine(d, Kept)),
            "is a folder, not a regular file; it is left as it is and not read", false),
        new("a link in its place", d => File.CreateSymbolicLink(Path.Combine(d, Kept), "/etc/hostname"),
            "is a symbolic link, not a regular file; it is left as it is and not read", false),
        new("a named pipe in its place", d => Posix("mkfifo", Path.Combine(d, Kept)),
            "is a named pipe (FIFO), not a regular file; it is left as it is and not read", false),
    ];

    /// <summary>
    /// Waits for the tool to end, so the pipe is there before the game starts, and fails the test
    /// if it could not be made.
    /// </summary>
    private static void Posix(string tool, string path)
    {
        using var p = System.Diagnostics.Process.Start(tool, [path]);
        p.WaitForExit();
        Assert.Equal(0, p.ExitCode);
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_kept_file_that_cannot_be_used_says_so_in_one_line_and_the_airport_plays_as_shipped(Case c)
    {
        using var data = new TempFolder();
        string shipped;
        // This airport has a subfolder of its own and is disposed before the bad file is planted,
        // so nothing it writes can land in the folder under test.
        using (var fresh = new KeptAirport(data.Combine("fresh"))) shipped = Where(fresh);
        c.Plant(data.Path);
        using var a = new KeptAirport(data.Path);
        // Two seconds of play at 60 steps a second give a badly placed thing time to fall or move
        // before the places are compared.
        a.Step(120);
        var log = a.Log;
        // Single fails on a second match too, so a message repeated while the game plays is
        // caught.
        if (c.Says.Length > 0) Assert.Single(log.Split('\n'), l => l.Contains(c.Says, StringComparison.Ordinal));
        Assert.Equal(shipped, Where(a));
        var aside = Directory.GetFileSystemEntries(data.Path, Kept + ".bad-*");
        // SetAside tells whether the file was renamed. That the airport stands as shipped is
        // checked for every case, just above.
        Assert.Equal(c.SetAside ? 1 : 0, aside.Length);
        // Playable: a monster picked up and let go lands, and the next save goes through (or says why not).
        using (a.World.Enter())
        {
            var crunchy = a.Thing<IObject>("CheckIn/Crunchy");
            Assert.NotNull(crunchy.OnPointerDown(Middle(crunchy), 0));
            // Lets go 2 units to the right of and 1 above the point of the press, so the monster
            // really is moved and has to land.
            crunchy.OnPointerUp(Middle(crunchy) + new Vector2(2, 1), 0);
        }
        a.Step(120);
        a.Exit();
        // Only a save refused by what stands in the file's place is an error, and it is said once.
        var errors = a.Log.Split('\n').Where(l => l.StartsWith("[error]", StringComparison.Ordinal)).ToList();
        Assert.True(errors.Count <= 1 && errors.All(l => l.Contains("could not keep the airport", StringComparison.Ordinal)), a.Log);
    }

    [Fact]
    public void A_broken_kept_file_gives_way_to_the_previous_good_one_and_is_set_aside_whole()
    {
        using var data = new TempFolder();
        string played;
        using (var first = new KeptAirport(data.Path))
        {
            // With the cup in the monster's hand the saved airport differs from the shipped one;
            // otherwise falling back to the previous file would look the same as starting afresh.
            first.Put("CheckIn/Cup", first.Thing<Core.Enitites.Character.IOCharacter>("CheckIn/Crunchy").leftHand!).Step(30);
            played = Where(first);
            first.Exit();
        }
        var kept = Path.Combine(data.Path, Kept);
        // The good save becomes the previous snapshot before the main file is cut. The order
        // matters, as a later copy would carry the broken text.
        File.Copy(kept, kept + ".prev", overwrite: true);
        // Keeps the first 200 characters, so the JSON breaks off midway. A save shorter than that
        // would make the range throw.
        var broken = Encoding.UTF8.GetBytes(File.ReadAllText(kept)[..200]);
        File.WriteAllBytes(kept, broken);

        using var again = new KeptAirport(data.Path);
        Assert.Contains("could not be read (not JSON", again.Log);
        Assert.Contains("the airport is as the previous snapshot", again.Log);
        Assert.Equal(played, Where(again));
        var aside = Assert.Single(Directory.GetFiles(data.Path, Kept + ".bad-*"));
        Assert.Matches(@"\.bad-\d{14}$", aside);
        Assert.Equal(broken, File.ReadAllBytes(aside));
    }

    [Fact]
    public void Neither_file_readable_the_airport_starts_as_shipped_with_a_line_for_each()
    {
        using var data = new TempFolder();
        string shipped;
        using (var fresh = new KeptAirport(data.Combine("fresh"))) shipped = Where(fresh);
        File.WriteAllText(Path.Combine(data.Path, Kept), "nonsense");
        // Valid JSON, but of format 2 where the game knows 1, so the two files are refused for
        // different reasons.
        File.WriteAllText(Path.Combine(data.Path, Kept + ".prev"), "{\"format\": 2}");
        using var a = new KeptAirport(data.Path);
        Assert.Contains("the kept airport", a.Log);
        Assert.Contains("the previous kept airport", a.Log);
        Assert.Contains("no kept airport could be read: it starts as shipped", a.Log);
        Assert.Equal(shipped, Where(a));
        // The first star also matches nothing, so the pattern finds the main file and the .prev
        // one under their set-aside names.
        Assert.Equal(2, Directory.GetFiles(data.Path, Kept + "*.bad-*").Length);
    }

    [Fact]
    public void Temporary_files_of_a_run_killed_while_saving_are_removed_and_others_left()
    {
        using var data = new TempFolder();
        // The three names differ in the part before .tmp: the id of a process expected not to be
        // running, the id of this process, and a word that is no id.
        var dead = Path.Combine(data.Path, $".{Kept}.999999.tmp");
        var alive = Path.Combine(data.Path, $".{Kept}.{Environment.ProcessId}.tmp");
        var other = Path.Combine(data.Path, $".{Kept}.notes.tmp");
        foreach (var f in new[] { dead, alive, other }) File.WriteAllText(f, "half");
        using var a = new KeptAirport(data.Path);
        Assert.False(File.Exists(dead));
        Assert.True(File.Exists(other));
        // Three files were planted and the count is 1, so just the one with the dead id was
        // cleared away.
        Assert.Contains("removed 1 temporary file(s) left", a.Log);
    }

    /// <summary>
    /// The centre of the thing's bounds, where a press is sure to be within them: left 2, right 6,
    /// bottom -4 and top 0 give (4, -2).
    /// </summary>
    private static Vector2 Middle(IEntity e) => new((e.Left + e.Right) / 2, (e.Bottom + e.Top) / 2);

    // Where the things a hostile file names stand.
    private static string Where(KeptAirport a) => string.Join("\n",
        new[] { "CheckIn/Cup", "CheckIn/Holdall", "CheckIn/Crunchy", "CheckIn/JuiceMachine" }.Select(n =>
        {
            // Makes one line a thing with its name, room, holder or "-", and position, such as
            // "CheckIn/Cup CheckIn - 1.50 -3.80". Hundredths hide tiny differences in settling,
            // and the invariant culture keeps the decimal point the same on every machine. Thing
            // throws if one is missing, so a lost thing fails the test too.
            var o = a.Thing<IObject>(n);
            var p = o.Node.Position;
            return FormattableString.Invariant($"{n} {o.GetISystem()?.Node.Name} {o.Parent?.Node.Name ?? "-"} {p.X:0.00} {p.Y:0.00}");
        }));
}
