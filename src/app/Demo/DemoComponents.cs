namespace App.Demo;

/// <summary>The component types of the dev scenes, demo, services and promo (a test keeps the list whole).</summary>
public static class DemoComponents
{
    /// <summary>The list.</summary>
    public static IReadOnlyList<Type> All { get; } = [typeof(Glider), typeof(HopOnClick), typeof(UvScroller), typeof(ServicesBoard), typeof(PromoBoard)];
}
