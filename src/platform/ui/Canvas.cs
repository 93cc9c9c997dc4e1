using System.Numerics;
using Platform.Engine;

namespace Platform.UI;

/// <summary>
/// The root of a tree of UI elements drawn over the world in screen space. Its rectangle is the whole window,
/// in canvas units: with <see cref="scaleWithScreenSize"/> the window is seen as <see cref="referenceResolution"/>
/// stretched to it, matching its width (0), its height (1) or between (<see cref="matchWidthOrHeight"/>, on a
/// log scale, so 0.5 keeps the layout's area); otherwise one unit is <see cref="scaleFactor"/> pixels.
/// Canvases with a higher <see cref="sortingOrder"/> are drawn later, on top, and asked first for pointers.
/// </summary>
public class Canvas : Component
{
    /// <summary>Higher is drawn later and hit first; equal orders keep the order they came alive in.</summary>
    public int sortingOrder;

    /// <summary>True: scaled from <see cref="referenceResolution"/> to the window.</summary>
    public bool scaleWithScreenSize = true;

    /// <summary>The window size the layout was made for, in canvas units.</summary>
    public Vector2 referenceResolution = new(1280, 720);

    /// <summary>0 follows the window's width, 1 its height; between, a mix on a log scale.</summary>
    public float matchWidthOrHeight = 0.5f;

    /// <summary>Pixels per canvas unit when not scaled with the window.</summary>
    public float scaleFactor = 1f;

    internal int arrival;

    /// <summary>Screen pixels per canvas unit now.</summary>
    public float ScaleFactor
    {
        get
        {
            var screen = World.Screen;
            if (!scaleWithScreenSize || referenceResolution.X <= 0 || referenceResolution.Y <= 0)
                return scaleFactor > 0 && float.IsFinite(scaleFactor) ? scaleFactor : 1f;
            float match = Math.Clamp(matchWidthOrHeight, 0f, 1f);
            float logW = MathF.Log2(screen.Width / referenceResolution.X);
            float logH = MathF.Log2(screen.Height / referenceResolution.Y);
            return MathF.Pow(2, logW + (logH - logW) * match);
        }
    }

    /// <summary>The canvas's rectangle (the window) in canvas units.</summary>
    public Vector2 Size => new Vector2(World.Screen.Width, World.Screen.Height) / ScaleFactor;

    /// <summary>A screen point (pixels, origin bottom-left) in canvas units.</summary>
    public Vector2 ScreenToCanvas(Vector2 screen) => screen / ScaleFactor;

    /// <inheritdoc/>
    protected internal override void OnEnable() => UISystem.Of(World).Add(this);

    /// <inheritdoc/>
    protected internal override void OnDisable() => World.GetService<UISystem>()?.Remove(this);
}
