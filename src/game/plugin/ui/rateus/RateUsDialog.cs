using System.Collections;
using System.Numerics;
using Platform.Assets;
using Platform.Engine;
using Platform.Render;
using Platform.UI;
using Platform.UI.Dialogs;
using Platform.UI.Text;

namespace VeskPlugin.UI.RateUs;

/// <summary>
/// The popup that asks the player to rate the game: it dresses itself with the pictures under "RateUsAssets/"
/// (unless its template brings its own background), pops its panel in from half size with an elastic ease, and
/// reports which button was pressed: true for rate now, false for later. Either button removes the popup first.
/// </summary>
public class RateUsDialog : Component
{
    /// <summary>The pictures it dresses itself with.</summary>
    public const string BACKGROUND = "RateUsAssets/background", RATE = "RateUsAssets/rate", LATER = "RateUsAssets/later";

    /// <summary>Told true for rate now, false for later; set by whoever opened the popup.</summary>
    public Action<bool>? handler;

    /// <summary>The panel the entry animation scales.</summary>
    public Node? rateUsDialog;

    /// <summary>The background picture; set in the template, the popup keeps its own pictures.</summary>
    public Texture? bg;

    /// <summary>The rate-now button's picture.</summary>
    public Texture? okBtn;

    /// <summary>The later button's picture.</summary>
    public Texture? laterBtn;

    private bool answered;

    /// <summary>The later button: removes the popup, then reports false.</summary>
    public void Later() => Answer(false);

    /// <summary>The rate-now button: removes the popup, then reports true.</summary>
    public void RateNow() => Answer(true);

    /// <summary>The elastic ease-out of the entry: from <paramref name="start"/> past <paramref name="end"/> and back, at <paramref name="value"/> in 0..1.</summary>
    public static float EaseOutElastic(float start, float end, float value)
    {
        if (value == 0) return start;
        float d = end - start;
        if (value == 1) return start + d;
        const float period = 0.3f, shift = period / 4;
        return d * MathF.Pow(2, -10 * value) * MathF.Sin((value - shift) * (2 * MathF.PI) / period) + d + start;
    }

    /// <summary>A sprite over the whole texture, pivot at its centre, 100 pixels a unit.</summary>
    public static Sprite FetchSprite(Texture texture)
    {
        ArgumentNullException.ThrowIfNull(texture);
        return Sprite.Whole(texture.Name, texture, new Vector2(0.5f, 0.5f), Constants.PPU);
    }

    /// <summary>Scales the panel from half size to full with the elastic ease, one step a frame.</summary>
    public IEnumerator EntryAnimation()
    {
        float progress = 0;
        while (true)
        {
            float s = EaseOutElastic(0.5f, 1, progress);
            if (rateUsDialog is not null) rateUsDialog.LocalScale = new Vector3(s, s, s);
            if (progress == 1) yield break;
            progress = Math.Min(1, Math.Max(0, progress + 0.02f));
            yield return null;
        }
    }

    /// <inheritdoc/>
    protected override void OnStart()
    {
        if (bg is null && World.GetService<Resources>() is { } resources)
        {
            // A missing picture stops the chain and leaves the template's own pictures in place.
            if (Found(resources, BACKGROUND) is { } b)
            {
                bg = b;
                if (Found(resources, RATE) is { } r)
                {
                    okBtn = r;
                    if (Found(resources, LATER) is { } l)
                    {
                        laterBtn = l;
                        Dress(Node);
                    }
                }
            }
        }
        StartTask(EntryAnimation());
    }

    private static Texture? Found(Resources resources, string path)
    {
        var t = resources.LoadSprite(path).Texture;
        return t.IsPlaceholder ? null : t;
    }

    private void Dress(Node t)
    {
        foreach (var c in t.Children)
        {
            Dress(c);
            var texture = c.Name switch { "Background" => bg, "Ok" => okBtn, "Later" => laterBtn, _ => null };
            if (texture is not null && c.GetComponent<Image>() is { } image) image.sprite = FetchSprite(texture);
        }
    }

    private void Answer(bool rate)
    {
        if (answered) return;
        answered = true;
        World.Destroy(Node);
        handler?.Invoke(rate);
    }

    /// <inheritdoc/>
    protected override void OnDestroy()
    {
        // Removed without a choice (its scene went): the caller hears "later".
        if (answered) return;
        answered = true;
        handler?.Invoke(false);
    }
}
