/*
 * Checks a trolley that rolls sideways on the floor between two stops, with its rumble and
 * whatever rides on it. Hall writes the stops and the trolley as scene text, and the trolley's
 * limits point at the stop nodes by path. The tests queue finger events and step frames; the
 * trolley can lag behind the finger, so it gets resting frames before its final place is compared.
 */
using Airport;
using Core.Enitites;
using static Game.Tests.Props.Play;

namespace Game.Tests.Props;

public class TrolleyTests
{
    // The trolley on the floor between stops at x -4 and 4.
    private static Play Hall(params string[] more) => new(
    [
        "- name: Stops\n  children:\n    - { name: Left, position: [-4, -4] }\n    - { name: Right, position: [4, -4] }",
        "- name: Trolley\n  template: props/trolley\n  position: [0, -4.5]\n  components:\n"
            + "    - Airport.IOTrolley: { leftLimit: !ref Room/Stops/Left, rightLimit: !ref Room/Stops/Right }",
        .. more,
    ]);

    [Theory]
    [InlineData(12f, 3f, 4f)]   // past the right stop, and up
    [InlineData(-12f, -1f, -4f)] // past the left stop, and down
    [InlineData(2.5f, 2f, 2.5f)]
    public void Dragged_it_rolls_only_sideways_inside_its_stops_at_its_floor_depth(float toX, float toY, float endX)
    {
        var p = Hall();
        var t = p.Get<IOTrolley>("Trolley");
        var floor = p.Room.mainGround!;
        float y = t.Node.Position.Y;
        Assert.Equal(floor.GetZOrder(t.Bottom), t.OrigZ, 4);
        Assert.Equal(t.OrigZ, t.Node.Position.Z, 4);

        var from = Middle(t);
        p.Rig.Down(p.Room, from);
        p.Rig.Step();
        for (int i = 1; i <= 40; i++)
        {
            p.Rig.Move(p.Room, Vector2.Lerp(from, new Vector2(toX, toY), i / 40f));
            p.Rig.Step();
            // Checked after each frame and not just at the end, so a brief overshoot past a stop
            // or a lift off the floor fails too.
            Assert.Equal(t.OrigZ, t.Node.Position.Z, 4);
            Assert.Equal(y, t.Node.Position.Y, 4);
            Assert.InRange(t.Node.Position.X, -4f, 4f);
        }
        p.Rig.Step(60);
        // The finger is still down here, up to 12 units out, so the stop alone holds the trolley
        // at 4 or -4. Letting go afterwards must not shift it.
        Assert.Equal(endX, t.Node.Position.X, 2);
        p.Rig.Up(p.Room, new Vector2(toX, toY));
        p.Rig.Step(30);
        Near.Equal(new Vector3(endX, y, t.OrigZ), t.Node.Position, 0.01f);
    }

    [Fact]
    public void The_rumble_runs_while_it_rolls_stops_when_it_stands_and_no_line_is_logged_for_each_step()
    {
        var p = Hall();
        var t = p.Get<IOTrolley>("Trolley");
        var from = Middle(t);
        p.Rig.Down(p.Room, from);
        p.Rig.Step();
        p.Sounds();
        int lines = p.Rig.Lines.Count;
        for (int i = 1; i <= 30; i++)
        {
            // Thirty moves of 0.1 take the finger 3 units right, short of the stop at 4, so no
            // stop halts the trolley during the loop.
            p.Rig.Move(p.Room, from + new Vector2(0.1f * i, 0));
            p.Rig.Step();
        }
        Assert.Equal(lines, p.Rig.Lines.Count);
        Assert.Contains(("Audio/trolley", "Room/Trolley"), p.Sounds());
        Assert.True(t.audioSource!.IsPlaying);

        // The finger rests: once the trolley has caught up, it stands and falls silent.
        p.Rig.Step(60);
        Assert.False(t.audioSource.IsPlaying);

        // Let go in mid-roll, it is silent at once.
        for (int i = 1; i <= 10; i++)
        {
            p.Rig.Move(p.Room, from + new Vector2(3 - 0.3f * i, 0));
            p.Rig.Step();
        }
        Assert.True(t.audioSource.IsPlaying);
        p.Rig.Up(p.Room, from);
        p.Rig.Step();
        Assert.False(t.audioSource.IsPlaying);
    }

    [Theory]
    [InlineData("props/bag-red", "Bag")]
    [InlineData("characters/Crunchy", "Crunchy")]
    public void A_thing_put_on_it_rides_along_resting_a_metre_above_its_wheels_just_in_front_of_it(string template, string name)
    {
        var p = Hall(Of(template, name, 6, -4.6f));
        var t = p.Get<IOTrolley>("Trolley");
        var load = p.Get<IObject>(name);
        // The load's middle is aimed half its height plus 1.3 above the trolley's bottom, so its
        // own bottom starts 0.3 over the one-unit resting height. For a load 1 high that is 1.8
        // above the trolley's bottom.
        p.Carry(load, new Vector2(t.Node.Position.X, t.Bottom + 1 + load.Height / 2 + 0.3f));

        Assert.Same(t, load.Parent);
        Assert.Same(t.Node, load.Node.Parent);
        Assert.Equal(t.Bottom + t.localBottom, load.Bottom, 3);
        float inFront = t.Node.Position.Z - load.Node.Position.Z;
        // A smaller z is nearer the camera, so a positive difference means the load is in front;
        // 1e-4 covers float rounding.
        Assert.InRange(inFront, 0.1f - 1e-4f, 0.3f + 1e-4f);

        var before = load.Node.Position - t.Node.Position;
        p.Carry(t, Middle(t) + new Vector2(-3, 0));
        Assert.Same(t, load.Parent);
        Near.Equal(before, load.Node.Position - t.Node.Position, 1e-3f);
    }

    [Fact]
    public void A_panning_view_carries_the_held_trolley_sideways_only()
    {
        var p = Hall();
        var t = p.Get<IOTrolley>("Trolley");
        p.Rig.Down(p.Room, Middle(t));
        p.Rig.Step();
        var at = t.Node.Position;
        t.OnViewMoved(new Vector2(1.5f, -3f), t.DraggingPointerId);
        Near.Equal(new Vector3(at.X + 1.5f, at.Y, t.OrigZ), t.Node.Position, 1e-4f);
        // From 1.5 another 20 would give 21.5, so the right stop must also limit moves that come
        // from the view.
        t.OnViewMoved(new Vector2(20f, 0f), t.DraggingPointerId);
        Assert.Equal(4f, t.Node.Position.X, 4);
    }

    [Fact]
    public void Without_its_stops_it_says_so_and_rolls_as_far_as_the_room_lets_it()
    {
        var p = new Play(Of("props/trolley", "Trolley", 0, -4.5f));
        var t = p.Get<IOTrolley>("Trolley");
        Assert.Contains(p.Rig.Errors, e => e.Contains("Trolley") && e.Contains("left limit"));
        Assert.Contains(p.Rig.Errors, e => e.Contains("Trolley") && e.Contains("right limit"));
        // Five units is past the stop at 4 that Hall sets, so getting there shows that no such
        // limit is applied.
        p.Carry(t, Middle(t) + new Vector2(5, 0));
        Assert.True(MathF.Abs(t.Node.Position.X - 5f) < 0.1f, $"the trolley is at {t.Node.Position}");
        Assert.Equal(t.OrigZ, t.Node.Position.Z, 4);
    }
}
