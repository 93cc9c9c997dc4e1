namespace Bench;

/// <summary>One line of the table: what was measured, the figure, the budget beside it and whether it holds.</summary>
/// <param name="Ok">True or false against the budget; null where there is no budget or nothing was measured.</param>
public sealed record Row(string Measure, string Figure, string Budget = "", bool? Ok = null, string Note = "")
{
    /// <summary>A row for something that could not be measured here, with the reason.</summary>
    public static Row Skipped(string measure, string why) => new(measure, "skipped", "", null, why);
}
