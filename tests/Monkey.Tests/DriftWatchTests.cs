namespace Monkey.Tests;

public class DriftWatchTests
{
    // A finger takes the holdall, moves by (dx, dy) pixels over ten frames and rests; a thing that no
    // longer follows its finger (its follow gain set to nothing) stays behind.
    [Theory]
    [InlineData(0, 0, true, false)]
    [InlineData(150, -40, true, false)]
    [InlineData(150, -40, false, true)]
    [InlineData(3, 0, false, false)] // within the few pixels a finger may be off
    public void A_held_thing_must_sit_under_its_resting_finger(int dx, int dy, bool follows, bool drifts)
    {
        using var play = new Played();
        play.Wait(Session.SettleFrames);
        var o = play.Thing("CheckIn/Holdall");
        var at = play.PixelOf(o);
        play.Step(new Act(ActKind.Down, 1, at.X, at.Y));
        Assert.Equal(1, o.DraggingPointerId);
        if (!follows) o.speedMultiplier = Vector2.Zero;
        for (int k = 1; k <= 10; k++)
            play.Step(new Act(ActKind.Move, 1, at.X + dx * k / 10, at.Y + dy * k / 10));

        play.Wait(DriftWatch.StillFrames + 5);

        if (!drifts)
        {
            Assert.Empty(play.Drifts);
            return;
        }
        var d = Assert.Single(play.Drifts); // told once per hold, not every frame after
        Assert.Equal(FaultKind.Drift, d.Kind);
        Assert.Equal("CheckIn/Holdall", d.Subject);
        Assert.Matches(@"sits 15[45](\.\d)? px", d.Detail); // the length of (150, -40)
    }

    // The trolley rolls on its floor line only: a finger that goes up leaves it below, which is no drift;
    // one that stops following sideways is.
    [Theory]
    [InlineData(150, -40, true, false)]
    [InlineData(0, -120, true, false)]
    [InlineData(150, 0, false, true)]
    public void The_trolley_must_follow_its_finger_sideways_only(int dx, int dy, bool follows, bool drifts)
    {
        using var play = new Played();
        play.Wait(Session.SettleFrames);
        var o = play.Thing("CheckIn/Trolley");
        var p = o.Node.Position;
        o.Node.Position = new Vector3(-15, p.Y, p.Z); // into the resting view, clear of the chair
        play.Wait(1);
        var at = play.PixelOf(o);
        play.Step(new Act(ActKind.Down, 1, at.X, at.Y));
        Assert.Equal(1, o.DraggingPointerId);
        if (!follows) o.speedMultiplier = Vector2.Zero;
        for (int k = 1; k <= 10; k++)
            play.Step(new Act(ActKind.Move, 1, at.X + dx * k / 10, at.Y + dy * k / 10));
        play.Wait(DriftWatch.StillFrames + 5);
        Assert.Equal(drifts, play.Drifts.Count == 1);
    }

    [Fact]
    public void A_thing_let_go_or_a_finger_on_the_background_is_not_watched()
    {
        using var play = new Played();
        play.Wait(Session.SettleFrames);
        var o = play.Thing("CheckIn/Holdall");
        var at = play.PixelOf(o);
        play.Step(new Act(ActKind.Down, 1, at.X, at.Y)).Step(new Act(ActKind.Up, 1, at.X, at.Y));
        o.Node.Position += new Vector3(3f, 0, 0);
        play.Step(new Act(ActKind.Down, 2, 640, 60)).Wait(DriftWatch.StillFrames + 5);
        Assert.Empty(play.Drifts);
    }
}
