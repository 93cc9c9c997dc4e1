using System.Diagnostics;
using System.Reflection;
using System.Runtime.InteropServices;
using Bench;

// The figures the budgets speak of, one table. To add a row, add a method returning rows and list it
// here. Arguments pick benchmarks by name: `dotnet run -c Release --project bench/Bench -- queries`.
(string Name, Func<IEnumerable<Row>> Run)[] benchmarks =
[
    ("frame", FrameStep.Run),
    ("queries", Queries.Run),
    ("room update", RoomBench.Updates),
    ("room drop", RoomBench.Drops),
    ("anim", AnimBench.Run),
    ("ui", UiBench.Run),
    ("chars", CharacterBench.Run),
    ("airport", AirportBench.Run),
    ("kept", KeptAirportBench.Run),
    ("scene", SceneLoad.Run),
    ("promo", PromoBench.Run),
    ("startup", Startup.Run),
];

var chosen = benchmarks.Where(b => args.Length == 0 || args.Any(a => b.Name.Contains(a, StringComparison.OrdinalIgnoreCase))).ToArray();
if (chosen.Length == 0)
{
    Console.Error.WriteLine($"no benchmark matches {string.Join(" ", args)}; there are: {string.Join(", ", benchmarks.Select(b => b.Name))}");
    return 2;
}

bool optimized = typeof(Row).Assembly.GetCustomAttribute<DebuggableAttribute>()?.IsJITOptimizerDisabled != true;
Console.WriteLine($"Skyport Pals bench: {RuntimeInformation.FrameworkDescription}, {RuntimeInformation.OSDescription}, " +
    $"{Environment.ProcessorCount} cores{(optimized ? "" : ", DEBUG BUILD (figures mean little; use -c Release)")}");
Console.WriteLine();

var rows = new List<Row>();
var table = new Table();
foreach (var (name, run) in chosen)
{
    foreach (var row in run())
    {
        rows.Add(row);
        table.Print(row); // as they come: the slow ones take a while
    }
}
Console.WriteLine();
int missed = rows.Count(r => r.Ok == false);
Console.WriteLine(missed == 0 ? "every budget met" : $"{missed} budget(s) missed");
return 0;
