using System.Numerics;
using Platform.Engine;
using Platform.Render;
using Platform.UI;
using Platform.UI.Dialogs;
using Platform.UI.Text;

namespace Core.Enitites;

/// <summary>
/// Keeps the drawer's handle on the drawer's top edge, so that the open strip's first monster is never under
/// it, and points its arrow the way the next tap slides.
/// </summary>
public class DrawerHandle : Component
{
    /// <summary>The drawer the handle opens and closes.</summary>
    public IEPalette? palette;

    /// <summary>Picture while the drawer is open (its arrow points down); the Image's own picture is the closed one.</summary>
    public Sprite? openSprite;

    /// <summary>Canvas units between the drawer's top edge and the handle's foot.</summary>
    public float gap = 2f;

    private RectTransform? rect;
    private Image? image;
    private Canvas? canvas;
    private Sprite? closedSprite;
    private float restY;

    /// <inheritdoc/>
    protected override void OnStart()
    {
        rect = GetComponent<RectTransform>();
        image = GetComponent<Image>();
        canvas = Node.GetComponentInParent<Canvas>();
        closedSprite = image?.sprite;
        restY = rect?.anchoredPosition.Y ?? 0;
        if (palette is null) World.Log.Warn($"drawer handle '{Node.Path}' has no drawer: it stays where it is", Node);
    }

    /// <inheritdoc/>
    protected override void OnLateUpdate()
    {
        if (rect is null || palette is null || palette.IsDestroyed || canvas is null) return;
        if (palette.GetISystem()?.Camera is not { } camera) return;
        var top = palette.Node.Position + new Vector3(0, palette.height / 2, 0);
        float y = camera.WorldToScreen(top).Y / canvas.ScaleFactor + gap;
        rect.anchoredPosition = new Vector2(rect.anchoredPosition.X, MathF.Max(restY, y));
        if (image is not null && openSprite is not null) image.sprite = palette.isShowing ? openSprite : closedSprite;
    }
}
