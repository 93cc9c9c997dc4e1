using Core.StateManagement;
using Platform.Render;

namespace Airport;

/// <summary>One look of the security gate: the pictures of its two lights.</summary>
public class IOSecurityScanState : IState
{
    /// <summary>The main light's picture in this look.</summary>
    public Sprite? mainLED;

    /// <summary>The pass light's picture in this look.</summary>
    public Sprite? passLED;
}
