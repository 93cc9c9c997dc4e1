using System.Numerics;
using Platform.Input;
using Platform.Render;
using Platform.UI;
using Platform.UI.Dialogs;
using Platform.UI.Text;

namespace Platform.Tests.UI;

public sealed class UiScalingTests
{
    public static TheoryData<int, int, float, float> Sizes => new()
    {
        // window, match (0 width, 1 height), expected pixels per canvas unit
        { 1280, 720, 0.5f, 1f },
        { 1920, 1080, 0.5f, 1.5f },
        { 1024, 768, 0.5f, 0.92376f }, // sqrt(0.8 * 1.0667): between the width's and the height's
        { 1024, 768, 0f, 0.8f },
        { 1024, 768, 1f, 1.06667f },
        { 2560, 720, 0.5f, 1.41421f },
    };

    // A badge in the top-right corner (200 x 100, 20 units in) and a bar across the top (50 high): the badge
    // keeps its place against the corner, the bar spans the whole width, both scaled with the window.
    [Theory]
    [MemberData(nameof(Sizes))]
    public void The_layout_scales_from_the_reference_resolution_and_keeps_to_its_anchors(int width, int height, float match, float scale)
    {
        var w = UiRig.NewWorld(width, height);
        var canvas = UiRig.Canvas(w, "Canvas");
        canvas.matchWidthOrHeight = match;
        var badge = UiRig.Element(canvas.Node, "Badge", Vector2.One, new(-20, -20), new(200, 100), pivot: Vector2.One);
        badge.AddComponent<Image>();
        badge.AddComponent<Button>();
        var bar = w.CreateNode("Bar", canvas.Node);
        var rt = bar.AddComponent<RectTransform>();
        rt.anchorMin = new(0, 1);
        rt.anchorMax = new(1, 1);
        rt.pivot = new(0.5f, 1);
        rt.offsetMin = new(0, -50);
        rt.offsetMax = Vector2.Zero;
        bar.AddComponent<Image>();
        w.Step(1 / 60f);

        Assert.Equal(scale, canvas.ScaleFactor, 4);
        var ui = w.Render.DrawList.Passes[^1];
        Assert.Equal(new Vector4(0, 0, width, height), ui.PixelRect);
        var items = w.Render.DrawList.ItemsOf(ui).ToArray();
        Assert.Equal(["Badge", "Bar"], items.Select(i => i.Source!.Name));

        // The badge's top-right corner stays 20 units in from the window's, whatever its size.
        var b = items[0];
        Assert.Equal(width - 20 * scale, b.Position.X + b.Size.X, 1);
        Assert.Equal(height - 20 * scale, b.Position.Y + b.Size.Y, 1);
        Assert.Equal(200 * scale, b.Size.X, 1);
        Assert.Equal(100 * scale, b.Size.Y, 1);
        var bar1 = items[1];
        Assert.Equal(new Vector2(0, height - 50 * scale), bar1.Position, new ApproxVector(0.1f));
        Assert.Equal(new Vector2(width, 50 * scale), bar1.Size, new ApproxVector(0.1f));

        // ... and it is hit where it is drawn.
        var centre = b.Position + b.Size / 2;
        Assert.Same(badge, w.Input.HitTest(centre));
        Assert.Same(badge, UISystem.Locate(badge) is { } l && Vector2.Distance(l.ScreenCenter, centre) < 0.5f ? badge : null);
        Assert.NotSame(badge, w.Input.HitTest(new Vector2(b.Position.X - 2, centre.Y)));
    }

    [Fact]
    public void No_canvas_no_ui_pass_and_a_turned_element_draws_turned_about_its_pivot()
    {
        var w = UiRig.NewWorld();
        w.Step(1 / 60f);
        Assert.Equal(0, w.Render.DrawList.PassCount);

        var canvas = UiRig.Canvas(w, "Canvas");
        var n = UiRig.Element(canvas.Node, "Arrow", new(0.5f, 0.5f), Vector2.Zero, new(100, 20));
        n.LocalRotation = 90;
        n.AddComponent<Image>();
        w.Step(1 / 60f);
        var item = Assert.Single(w.Render.DrawList.Items.ToArray());
        Assert.Equal(90, item.Rotation);
        // Turned a quarter about the centre, its lower-left corner moves to the lower-right.
        Assert.Equal(new Vector2(650, 310), item.Position, new ApproxVector(0.01f));
        Assert.Same(n, w.Input.HitTest(new Vector2(645, 400)));
        Assert.Null(w.Input.HitTest(new Vector2(700, 360)));
    }

    private sealed class ApproxVector(float tolerance) : IEqualityComparer<Vector2>
    {
        public bool Equals(Vector2 a, Vector2 b) => MathF.Abs(a.X - b.X) <= tolerance && MathF.Abs(a.Y - b.Y) <= tolerance;
        public int GetHashCode(Vector2 v) => 0;
    }
}
