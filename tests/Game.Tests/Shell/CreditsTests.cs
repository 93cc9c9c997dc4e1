/*
 * Checks how a Section builds its markup, what the Credits scene says, and how its text moves
 * between the two limits. The scene tests go through Opened, which loads the scene and steps one
 * frame, then they feed pointer events to the world's input and step again so that the scroller
 * sees them. Top and Bottom turn the label's bounds into heights that can be compared with
 * topLimit and bottomLimit. Without a finger the text rises; past one limit it comes in again at
 * the other.
 */
using Fablewick.UI;
using Platform.Engine;
using Platform.Input;
using Platform.Render;
using Shell;

namespace Game.Tests.Shell;

public sealed class CreditsTests
{
    [Fact]
    public void Sections_chain_their_lines_markup()
    {
        // Add passes its text through as it stands, so markup given to it reaches the label
        // unescaped.
        var text = new Section().AddTitle("Pals").BR().AddCategory("Art").AddName("Ann").Add("<size=70%>x").ToString();

        Assert.Equal("<b>Pals</b><br><br><size=60%>Art<size=100%><br>Ann<br><size=70%>x", text);
    }

    /// <summary>
    /// Loads the scene directly, without booting the shell. The caller owns the returned rig and
    /// must dispose of it, hence the "using var _ = s" in each test.
    /// </summary>
    private static (ShellRig Rig, Credits Credits, Camera Camera) Opened(float dt = 1 / 60f, GameSettings? settings = null)
    {
        var s = new ShellRig(settings);
        Assert.True(s.World.LoadSceneNow("Credits"));
        s.World.Step(dt);
        var credits = s.World.Find("Credits")!.GetComponent<Credits>()!;
        return (s, credits, s.World.Find("Camera")!.GetComponent<Camera>()!);
    }

    /// <summary>
    /// The label's bounds are divided by 100 and added to the node's height, which puts them in the
    /// same units as the limits.
    /// </summary>
    private static float Top(Credits c) => c.textLabel!.TextBounds.Max.Y / 100 + c.textLabel.Node.Position.Y;

    private static float Bottom(Credits c) => c.textLabel!.TextBounds.Min.Y / 100 + c.textLabel.Node.Position.Y;

    [Fact]
    public void The_text_names_the_team_the_font_and_the_libraries_with_their_licences_and_the_limits_are_the_views_edges()
    {
        var (s, credits, camera) = Opened(settings: ShellRig.AllSet);
        using var _ = s;
        var text = credits.textLabel!.text;

        Assert.StartsWith("<b>Skyport Pals</b><br>", text);
        foreach (var part in new[] { "the Skyport Pals team", "Comfortaa", "SIL Open Font License", "Raylib-cs", "zlib", "SkiaSharp", "YamlDotNet", "MIT",
                     "https://maker.example", "help@maker.example", "https://maker.example/privacy" })
            Assert.Contains(part, text);
        Assert.Equal(camera.Node.Position.Y + camera.orthographicSize, credits.topLimit);
        Assert.Equal(camera.Node.Position.Y - camera.orthographicSize, credits.bottomLimit);
        Assert.Empty(s.Errors);
    }

    [Theory]
    [InlineData(1 / 30f)]
    [InlineData(1 / 60f)]
    [InlineData(1 / 144f)]
    public void With_no_finger_down_the_text_rises_at_the_same_speed_at_any_frame_rate(float dt)
    {
        var (s, credits, _) = Opened(dt);
        using var _ = s;
        float start = credits.Node.Position.Y;

        // Covers two seconds whatever the step: 60 frames at 1/30, 120 at 1/60, 288 at 1/144.
        // Rounding comes before the cast, which would otherwise cut 119.99 to 119.
        for (int i = 0; i < (int)MathF.Round(2 / dt); i++) s.World.Step(dt);

        Assert.Equal(2 * Credits.SCROLL_SPEED, credits.Node.Position.Y - start, 2);
    }

    [Fact]
    public void Once_wholly_past_the_top_the_text_comes_in_again_just_below_the_bottom()
    {
        var (s, credits, camera) = Opened();
        using var _ = s;
        float height = Top(credits) - Bottom(credits);
        // Leaves 0.001 for the rise itself to cover, so that the wrap happens during the steps
        // below.
        credits.Move(credits.topLimit - Bottom(credits) - 0.001f); // its lower edge just under the top

        for (int i = 0; i < 3; i++) s.Step();

        // The tolerance takes in the little the text rises in the frames after the wrap.
        Assert.InRange(Top(credits), credits.bottomLimit - 0.1f, credits.bottomLimit + 0.1f);
        Assert.Equal(height, Top(credits) - Bottom(credits), 3);
    }

    [Fact]
    public void Dragged_down_wholly_past_the_bottom_the_text_comes_in_again_just_above_the_top()
    {
        var (s, credits, camera) = Opened();
        using var _ = s;
        var from = new Vector2(640, 360);
        s.World.Input.Enqueue(new PointerEvent(0, from, PointerPhase.Down));
        s.Step();
        // Engine screen points have y up: the finger goes down by the text's height and a screen.
        float pixelsPerUnit = 720 / (2 * camera.orthographicSize);
        // The drag that puts the upper edge 0.2 below the bottom limit. At an orthographicSize of
        // 5, for example, a unit is 720 / 10 = 72 pixels.
        float needed = Top(credits) - credits.bottomLimit + 0.2f;
        var to = from - new Vector2(0, needed * pixelsPerUnit);
        for (int i = 1; i <= 10; i++)
        {
            s.World.Input.Enqueue(new PointerEvent(0, Vector2.Lerp(from, to, i / 10f), PointerPhase.Move));
            s.Step();
        }
        s.Step();

        Assert.InRange(Bottom(credits), credits.topLimit - 0.3f, credits.topLimit + 0.1f);
    }

    [Fact]
    public void A_second_finger_neither_moves_the_text_nor_lets_the_first_go_and_any_finger_down_stops_the_rise()
    {
        var (s, credits, _) = Opened();
        using var _ = s;
        var scroller = s.World.Find("Scroller")!.GetComponent<CreditsScroller>()!;
        s.World.Input.Enqueue(new PointerEvent(0, new Vector2(640, 360), PointerPhase.Down));
        s.Step();
        float held = credits.Node.Position.Y;

        s.World.Input.Enqueue(new PointerEvent(1, new Vector2(300, 300), PointerPhase.Down));
        s.Step();
        s.World.Input.Enqueue(new PointerEvent(1, new Vector2(300, 600), PointerPhase.Move));
        s.Step(30);
        // Exact equality is meant: in 30 frames neither the second finger's move nor the automatic
        // rise may add anything.
        Assert.Equal(held, credits.Node.Position.Y);
        s.World.Input.Enqueue(new PointerEvent(1, new Vector2(300, 600), PointerPhase.Up));
        s.Step(30);

        Assert.Equal(0, scroller.pId);
        Assert.Equal(held, credits.Node.Position.Y); // finger 0 is still down
        // Finger 0 goes up by 100 pixels from where it was pressed, and the text has to follow it
        // upwards.
        s.World.Input.Enqueue(new PointerEvent(0, new Vector2(640, 460), PointerPhase.Move));
        s.Step();
        Assert.True(credits.Node.Position.Y > held + 0.5f);
        s.World.Input.Enqueue(new PointerEvent(0, new Vector2(640, 460), PointerPhase.Up));
        s.Step();
        // With the holding finger lifted, pId goes back to -999, its value for no finger.
        Assert.Equal(-999, scroller.pId);
    }
}
