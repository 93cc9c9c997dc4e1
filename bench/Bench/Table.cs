/*
 * Writes each row to the console as soon as it is handed over, with the header once per table,
 * ahead of its first row.
 */
namespace Bench;

/// <summary>Prints rows under a header, in fixed columns, as they arrive.</summary>
public sealed class Table
{
    /// <summary>
    /// Widths only pad: a longer text is not cut and pushes the rest of its row right.
    /// </summary>
    private const int MeasureWidth = 48, FigureWidth = 26, BudgetWidth = 24;
    private bool headerDone;

    public void Print(Row row)
    {
        if (!headerDone)
        {
            Console.WriteLine($"{"measure",-MeasureWidth} {"figure",-FigureWidth} {"budget",-BudgetWidth} ok    note");
            Console.WriteLine(new string('-', MeasureWidth + FigureWidth + BudgetWidth + 12));
            headerDone = true;
        }
        string ok = row.Ok switch { true => "yes", false => "NO", null => "" };
        Console.WriteLine($"{row.Measure,-MeasureWidth} {row.Figure,-FigureWidth} {row.Budget,-BudgetWidth} {ok,-5} {row.Note}");
    }
}
