using System.Diagnostics;
using Package;

// Makes the packages a parent installs, one per runtime the native libraries ship for, into out/packages/:
//   dotnet run --project tools/Package                 all of them
//   dotnet run --project tools/Package -- linux-x64    one (or several) of linux-x64, win-x64, osx-x64, osx-arm64
// Each is the app published self-contained and compiled ahead of time, with the assets beside it; each archive
// is read back and its layout checked before the run says it is done. Exit code 0 when all were made, 1 when
// one failed, 2 for a bad command line.

string[] all = ["linux-x64", "win-x64", "osx-x64", "osx-arm64"];
var wanted = new List<string>();
foreach (var a in args)
{
    if (a is "-h" or "--help")
    {
        Console.WriteLine("usage: Package [" + string.Join(" | ", all) + "]...");
        return 0;
    }
    if (!all.Contains(a))
    {
        Console.Error.WriteLine($"Package: \"{a}\" is not one of {string.Join(", ", all)}");
        return 2;
    }
    if (!wanted.Contains(a)) wanted.Add(a);
}
if (wanted.Count == 0) wanted.AddRange(all);

var repo = Packager.FindRepo();
if (repo is null)
{
    Console.Error.WriteLine("Package: run it inside the game's checkout (no SkyportPals.slnx found above here)");
    return 1;
}
var packager = new Packager(repo);
foreach (var rid in wanted)
{
    var clock = Stopwatch.StartNew();
    try
    {
        var made = packager.Make(rid);
        Console.WriteLine($"Package: {Path.GetRelativePath(repo, made)} ({new FileInfo(made).Length / (1024 * 1024)} MB, {clock.Elapsed.TotalSeconds:0} s)");
    }
    catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
    {
        Console.Error.WriteLine($"Package: {rid}: {e.Message}");
        return 1;
    }
}
return 0;
