namespace Game.Tests.Props;

/// <summary>Positions compared to a tolerance, with both shown when they differ.</summary>
public static class Near
{
    public static void Equal(Vector3 expected, Vector3 actual, float tolerance = 1e-3f, string? what = null) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"{what ?? "position"} {actual}, expected {expected}");
}
