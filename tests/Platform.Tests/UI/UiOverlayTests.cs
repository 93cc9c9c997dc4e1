using System.Numerics;
using Platform.Render;
using Platform.UI;
using Platform.UI.Dialogs;
using Platform.UI.Text;

namespace Platform.Tests.UI;

public class UiOverlayTests
{
    // The camera passes are kept between frames and the UI's pass is made afresh after them: frame after
    // frame there is exactly one UI pass, last, and the world's items never pick up the UI's.
    [Fact]
    public void The_ui_pass_follows_the_kept_camera_pass_every_frame_and_goes_with_its_canvas()
    {
        var w = UiRig.NewWorld();
        w.CreateNode("Camera").AddComponent<Camera>();
        var prop = w.CreateNode("Prop");
        prop.AddComponent<SpriteRenderer>().sprite = Sprite.Whole("square", new Texture("square", 100, 100, null), new Vector2(0.5f, 0.5f));
        var canvas = UiRig.Canvas(w, "Screen");
        UiRig.Element(canvas.Node, "Panel", new(0.5f, 0.5f), Vector2.Zero, new(200, 100)).AddComponent<Image>();

        for (int frame = 0; frame < 5; frame++)
        {
            prop.LocalPosition = new Vector3(frame * 0.3f, 0, 0); // a change the kept pass must redo
            w.Step(1 / 60f);
            var list = w.Render.DrawList;
            Assert.Equal(2, list.PassCount);
            Assert.NotNull(list.Passes[0].Camera);
            Assert.Null(list.Passes[1].Camera);
            var world = Assert.Single(list.ItemsOf(list.Passes[0]).ToArray());
            Assert.Equal(frame * 0.3f, world.Position.X, 4);
            Assert.Single(list.ItemsOf(list.Passes[1]).ToArray());
            Assert.Equal(2, list.ItemCount);
        }

        canvas.Node.SetActive(false);
        w.Step(1 / 60f);
        Assert.Equal(1, w.Render.DrawList.PassCount);
        Assert.Equal(1, w.Render.DrawList.ItemCount);
    }
}
