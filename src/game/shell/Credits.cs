using System.Numerics;
using Platform.Assets;
using Platform.Engine;
using Platform.Physics;
using Platform.Render;
using Platform.UI;
using Platform.UI.Dialogs;
using Platform.UI.Text;

namespace Shell;

/// <summary>
/// The credits: one long block of rich text that rises by itself at <see cref="SCROLL_SPEED"/> world units a
/// second (whatever the frame rate), pauses while a finger or the mouse is down, follows a drag one to one
/// (<see cref="Fablewick.UI.CreditsScroller"/>), and wraps round: once wholly past the top of the view it comes
/// in again from below, and once wholly below it, from above.
/// </summary>
public class Credits : Component
{
    /// <summary>How fast the text rises on its own, in world units a second.</summary>
    public const float SCROLL_SPEED = 0.6f;

    /// <summary>The scene's camera; the first one when not set.</summary>
    public Camera? camera;

    /// <summary>The template of the text's node: a <see cref="WorldLabel"/> at its root.</summary>
    public string titleTemplate = "";

    /// <summary>The label showing the text.</summary>
    public WorldLabel? textLabel;

    /// <summary>The text's extent in label units, from the node, refreshed every frame.</summary>
    public Bounds2D bounds;

    /// <summary>The world y of the view's top edge.</summary>
    public float topLimit;

    /// <summary>The world y of the view's bottom edge.</summary>
    public float bottomLimit;

    /// <inheritdoc/>
    protected override void OnStart()
    {
        camera ??= World.Render.Cameras.Count > 0 ? World.Render.Cameras[0] : null;
        if (camera is null)
        {
            World.Log.Error("the credits have no camera to scroll in", Node);
            return;
        }
        buildTextNode(addContent([]).ToString());
        float y = camera.Node.Position.Y;
        topLimit = y + camera.orthographicSize;
        bottomLimit = y - camera.orthographicSize;
    }

    /// <summary>The credits' text, in order.</summary>
    public Section addContent(Section[] sections)
    {
        _ = sections;
        var settings = GameSettings.Of(World);
        var t = VeskPlugin.Localization.LocalizationManager.Of(World);
        var s = new Section()
            .AddTitle("Skyport Pals").BR()
            .AddTitle(t.Text("credits.team"))
            .AddName($"© {World.GetService<Platform.Os.SystemServices>()?.Now.Year ?? DateTime.Now.Year} {t.Text("credits.team")}").BR();
        if (settings.MakerSite is not null || settings.SupportEmail is not null)
        {
            s.AddCategory(t.Text("credits.info"));
            // Settings are text from outside the code: shown as written, never read as markup.
            if (settings.MakerSite is { } site) s.AddName(RichText.Escape(site));
            if (settings.SupportEmail is { } mail) s.AddName(RichText.Escape(mail));
            s.BR();
        }
        if (settings.PrivacyPolicyUrl is { } privacy) s.AddCategory(t.Text("credits.privacy")).Add(RichText.Escape(privacy)).BR().BR();
        s.AddCategory(t.Text("credits.disclaimer"))
            .Add("<size=70%>" + t.Text("credits.disclaimer.text") +
                 (settings.MakerSite is { } more ? "<br>" + t.Format("credits.visit", RichText.Escape(more)) : "") + "<size=100%>")
            .BR().BR().BR();
        s.AddCategory(t.Text("credits.made-by")).AddName(t.Text("credits.team")).BR();
        s.AddCategory(t.Text("credits.font")).AddName("Comfortaa by Johan Aakerlund")
            .Add("<size=70%>SIL Open Font License 1.1<size=100%><br>").BR();
        s.AddCategory(t.Text("credits.libraries"))
            .AddName("raylib and Raylib-cs").Add("<size=70%>zlib License<size=100%><br>")
            .AddName("SkiaSharp").Add("<size=70%>MIT License<size=100%><br>")
            .AddName("Svg.Skia").Add("<size=70%>MIT License<size=100%><br>")
            .AddName("YamlDotNet").Add("<size=70%>MIT License<size=100%><br>")
            .AddName(".NET").Add("<size=70%>MIT License<size=100%><br>").BR();
        s.AddCategory(t.Text("credits.engine")).AddName(t.Text("credits.engine.ours"));
        return s;
    }

    /// <summary>Clones the text's template under this node, shows <paramref name="text"/> in it, and returns it.</summary>
    public Node? buildTextNode(string text)
    {
        var node = World.GetService<Resources>()?.Instantiate(titleTemplate, Node);
        if (node?.GetComponent<WorldLabel>() is not { } label)
        {
            World.Log.Error($"the credits' text template '{titleTemplate}' did not load or has no WorldLabel at its root", Node);
            if (node is not null) World.Destroy(node);
            return null;
        }
        node.LocalScale = Vector3.One;
        textLabel = label;
        label.text = text;
        return node;
    }

    /// <inheritdoc/>
    protected override void OnUpdate()
    {
        if (textLabel is null || camera is null) return;
        if (World.Input.TouchCount == 0 && !World.Input.PrimaryHeld) Move(SCROLL_SPEED * World.Time.DeltaTime);
        bounds = textLabel.TextBounds;
        float y = textLabel.Node.Position.Y;
        float scale = MathF.Abs(textLabel.Node.LossyScale.Y) / (textLabel.unitsPerWorld > 0 ? textLabel.unitsPerWorld : 100f);
        float lower = bounds.Min.Y * scale + y, upper = bounds.Max.Y * scale + y, height = bounds.Size.Y * scale;
        float view = 2 * camera.orthographicSize;
        if (lower > topLimit) Move(-(view + height));
        else if (upper < bottomLimit) Move(view + height);
    }

    /// <summary>A finger's drag of the text, in world units.</summary>
    public void OnDrag(float dy) => Move(dy);

    /// <summary>Moves the text up by <paramref name="dy"/> world units.</summary>
    public void Move(float dy) => Node.LocalPosition += new Vector3(0, dy, 0);
}
