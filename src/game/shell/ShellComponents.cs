namespace Shell;

/// <summary>The shell's types that scene files may name: home, loading, back and exit, and the credits.</summary>
public static class ShellComponents
{
    /// <summary>The list, in no particular order.</summary>
    public static IReadOnlyList<Type> All { get; } = [typeof(Core.GameManager), typeof(Credits), typeof(Fablewick.UI.CreditsScroller), typeof(GrownUpsCorner)];
}
