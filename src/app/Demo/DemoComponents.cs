namespace App.Demo;

/// <summary>The demo scene's component types (a test keeps the list whole).</summary>
public static class DemoComponents
{
    /// <summary>The list.</summary>
    public static IReadOnlyList<Type> All { get; } = [typeof(Glider), typeof(HopOnClick), typeof(UvScroller)];
}
