/*
 * Checks which element answers a pointer, and how Button and Toggle react to taps. Each test
 * builds a fresh world through UiRig, feeds it pointer events in screen pixels, and reads the
 * outcome after the frame that UiRig.Send steps for every event. The routing theory lays out
 * overlapping elements on two canvases with a collider behind them, and compares one journal
 * shared by all handlers with an expected text. The other two tests put a single control at the
 * screen's centre and check its listeners and its look together.
 */
using System.Numerics;
using Platform.Engine;
using Platform.Input;
using Platform.Physics;
using Platform.Render;
using Platform.UI;
using Platform.UI.Dialogs;
using Platform.UI.Text;

namespace Platform.Tests.UI;

public sealed class UiRoutingTests
{
    // A 1280 x 720 screen (canvas scale 1). On the back canvas: A on the left; B, a later sibling, overlapping
    // A's right part; A's label (a child with a picture, no handler of its own); a plain panel P that only
    // blocks; a picture G that lets pointers through; H, hidden; S, scaled to half its size. The front canvas
    // (higher order, yet made first) holds F over B's right part. The world has W under the whole screen.
    private static readonly Dictionary<string, Vector2> Points = new()
    {
        ["A"] = new(220, 360), ["AB"] = new(290, 360), ["B"] = new(330, 360), ["BF"] = new(370, 360),
        ["label"] = new(200, 340), ["P"] = new(800, 600), ["G"] = new(800, 200), ["H"] = new(1100, 600),
        ["S-inside"] = new(1100, 200), ["S-outside"] = new(1100 + 60, 200), ["world"] = new(640, 60),
    };

    /// <summary>
    /// The first column is only a label for the failure message. In the last, each word is a node's
    /// name and the callback it got, in the order of arrival, so an empty text means that no
    /// journal heard anything.
    /// </summary>
    public static TheoryData<string, string, string> Cases => new()
    {
        // events "pointer:phase@point", expected journal
        { "a tap on a button", "0:down@A 0:up@A", "A.down A.up A.click" },
        { "the later sibling is on top", "0:down@AB 0:up@AB", "B.down B.up B.click" },
        { "a canvas of higher order answers first", "0:down@BF 0:up@BF", "F.down F.up F.click" },
        { "the UI answers before the world", "0:down@A 0:up@A 0:down@world 0:up@world", "A.down A.up A.click W.down W.up W.click" },
        { "a picture that is no raycast target lets the world have it", "0:down@G 0:up@G", "W.down W.up W.click" },
        { "a plain panel stops the pointer from reaching the world", "0:down@P 0:up@P", "" },
        { "a hidden element is not hit", "0:down@H 0:up@H", "W.down W.up W.click" },
        { "a scaled element is hit only where it is drawn", "0:down@S-inside 0:up@S-inside 0:down@S-outside 0:up@S-outside", "S.down S.up S.click W.down W.up W.click" },
        { "drags and the up go to what took the down", "0:down@A 0:move@world 0:move@B 0:up@world", "A.down A.drag A.drag A.up" },
        { "no click when the up is on another element", "0:down@A 0:up@B", "A.down A.up" },
        { "the button's label is part of the button", "0:down@label 0:up@A", "A.down A.up A.click" },
        { "a click after coming back onto the element", "0:down@A 0:move@world 0:move@A 0:up@A", "A.down A.drag A.drag A.up A.click" },
        { "two pointers keep their own targets", "0:down@A 1:down@world 0:move@B 1:up@world 0:up@A", "A.down W.down A.drag W.up W.click A.up A.click" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Pointer_events_reach_the_topmost_element_and_stay_with_it(string why, string events, string expected)
    {
        var w = UiRig.NewWorld();
        var journal = new List<string>();
        var front = UiRig.Canvas(w, "Front", order: 5);
        var back = UiRig.Canvas(w, "Back", order: 0);
        // Image gives the element a picture to be hit, and Journal records its callbacks. All
        // journals get the same list in place of their own, which is what keeps the order of calls
        // across different elements.
        Node Handled(Node n)
        {
            n.AddComponent<Image>();
            n.AddComponent(new Journal { lines = journal });
            return n;
        }
        // This anchor is halfway up the left edge, pixel (0, 360). A therefore spans x 200 to 300,
        // B 280 to 380 and F 350 to 450, so AB at 290 lies in both A and B, and BF at 370 in both
        // B and F.
        var left = new Vector2(0, 0.5f);
        var a = Handled(UiRig.Element(back.Node, "A", left, new(250, 0), new(100, 100)));
        var label = UiRig.Element(a, "Label", new(0.5f, 0.5f), new(-30, -20), new(20, 20));
        label.AddComponent<Image>();
        Handled(UiRig.Element(back.Node, "B", left, new(330, 0), new(100, 100)));
        UiRig.Element(back.Node, "P", Vector2.Zero, new(800, 600), new(200, 100)).AddComponent<Image>();
        UiRig.Element(back.Node, "G", Vector2.Zero, new(800, 200), new(200, 100)).AddComponent<Image>().raycastTarget = false;
        Handled(UiRig.Element(back.Node, "H", Vector2.Zero, new(1100, 600), new(100, 100))).SetActive(false);
        // Halved, S spans 80 pixels, x 1060 to 1140. S-outside at 1160 would still be inside the
        // unscaled 160 (1020 to 1180), so a hit test that ignored the scale would fail that case.
        var s = Handled(UiRig.Element(back.Node, "S", Vector2.Zero, new(1100, 200), new(160, 160)));
        s.LocalScale = new Vector3(0.5f, 0.5f, 1);
        Handled(UiRig.Element(front.Node, "F", left, new(400, 0), new(100, 100)));

        var camera = w.CreateNode("Camera");
        camera.LocalPosition = new Vector3(0, 0, -10);
        camera.AddComponent<Camera>();
        var world = w.CreateNode("W");
        world.AddComponent<BoxCollider>().size = new Vector2(100, 100);
        world.AddComponent(new Journal { lines = journal });

        // For "0:down@A" the colon is at 1 and the @ at 6, giving pointer 0, phase "down" and
        // point "A". Any phase word other than down or move is taken as an up, so a misspelt one
        // would not be reported; an unknown point name throws.
        foreach (var e in events.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            int colon = e.IndexOf(':'), at = e.IndexOf('@');
            var phase = e[(colon + 1)..at] switch { "down" => PointerPhase.Down, "move" => PointerPhase.Move, _ => PointerPhase.Up };
            UiRig.Send(w, int.Parse(e[..colon]), Points[e[(at + 1)..]], phase);
        }

        // The label stands on both sides, so it cannot affect the result but names the failing
        // case.
        Assert.Equal($"{why}: {expected}", $"{why}: {string.Join(' ', journal)}");
    }

    [Fact]
    public void A_button_clicks_its_listeners_only_while_interactable_and_shows_its_press()
    {
        var w = UiRig.NewWorld();
        var canvas = UiRig.Canvas(w, "Canvas");
        var node = UiRig.Element(canvas.Node, "Ok", new(0.5f, 0.5f), Vector2.Zero, new(100, 50));
        var image = node.AddComponent<Image>();
        var button = node.AddComponent<Button>();
        int clicks = 0;
        button.AddListener(() => clicks++);
        // Half of the default 1280 x 720 window, where the centred anchor with no offset puts the
        // button.
        var centre = new Vector2(640, 360);

        UiRig.Send(w, 0, centre, PointerPhase.Down);
        Assert.Equal(button.pressedTint, image.DrawnColor);
        UiRig.Send(w, 0, centre, PointerPhase.Up);
        Assert.Equal(1, clicks);
        Assert.Equal(Color.White, image.DrawnColor);

        // The count must stay at 1 from the earlier tap, and the disabled tint must remain after a
        // full down and up.
        button.interactable = false;
        UiRig.Send(w, 0, centre, PointerPhase.Down);
        UiRig.Send(w, 0, centre, PointerPhase.Up);
        Assert.Equal(1, clicks);
        Assert.Equal(button.disabledTint, image.DrawnColor);
    }

    [Fact]
    public void A_toggle_flips_on_each_click_shows_its_mark_only_while_on_and_tells_its_listeners()
    {
        var w = UiRig.NewWorld();
        var canvas = UiRig.Canvas(w, "Canvas");
        var node = UiRig.Element(canvas.Node, "Sound", new(0.5f, 0.5f), Vector2.Zero, new(60, 60));
        node.AddComponent<Image>();
        var mark = UiRig.Element(node, "Mark", new(0.5f, 0.5f), Vector2.Zero, new(40, 40)).AddComponent<Image>();
        // The mark lies over the toggle's centre, right where the taps land, so it is kept out of
        // hit testing and leaves them to the toggle's own picture.
        mark.raycastTarget = false;
        var toggle = node.AddComponent<Toggle>();
        toggle.graphic = mark;
        // Fixes the starting state before the listener is added, so that two taps must report true
        // and then false.
        toggle.SetIsOnWithoutNotify(false);
        var heard = new List<bool>();
        toggle.AddChangeListener(heard.Add);

        foreach (var _ in Enumerable.Range(0, 2))
        {
            UiRig.Send(w, 0, new(640, 360), PointerPhase.Down);
            UiRig.Send(w, 0, new(640, 360), PointerPhase.Up);
            Assert.Equal(toggle.isOn, mark.Enabled);
        }
        Assert.Equal([true, false], heard);
        // Setting the state silently must still update the mark, while the list of heard changes
        // keeps its two entries.
        toggle.SetIsOnWithoutNotify(true);
        Assert.True(mark.Enabled);
        Assert.Equal([true, false], heard);
    }
}
