using Platform.Engine;

namespace Platform.Tests.Engine;

public class FixedStepClockTests
{
    private const float Step = 1f / 60f;

    public static TheoryData<string, double[], int[]> Frames => new()
    {
        // A 60 Hz window whose frames wander by a few tenths of a millisecond still steps once every frame.
        { "60 Hz, jittery", [0.0165, 0.0169, 0.0164, 0.0168, 0.0166, 0.0170, 0.0163], [1, 1, 1, 1, 1, 1, 1] },
        { "30 Hz", [1 / 30.0, 1 / 30.0, 1 / 30.0], [2, 2, 2] },
        { "144 Hz", [1 / 144.0, 1 / 144.0, 1 / 144.0, 1 / 144.0, 1 / 144.0, 1 / 144.0], [0, 0, 1, 0, 1, 0] },
        // A stall owes at most four steps; the rest of it is not made up afterwards.
        { "a stall", [1 / 60.0, 2.0, 1 / 60.0, 1 / 60.0], [1, 4, 1, 1] },
        { "no time, or none that reads", [0, -1, double.NaN, double.PositiveInfinity, 1 / 60.0], [0, 0, 0, 0, 1] },
    };

    [Theory]
    [MemberData(nameof(Frames))]
    public void Real_frame_times_become_the_steps_they_owe(string what, double[] frames, int[] steps)
    {
        var clock = new FixedStepClock(Step);
        Assert.True(steps.SequenceEqual(frames.Select(clock.Advance)), what);
    }

    [Theory]
    [InlineData(24)]
    [InlineData(30)]
    [InlineData(60)]
    [InlineData(75)]
    [InlineData(144)]
    [InlineData(240)]
    public void Ten_seconds_of_frames_at_any_rate_of_15_or_more_are_600_steps(int rate)
    {
        var clock = new FixedStepClock(Step);
        int steps = 0;
        for (int f = 0; f < rate * 10; f++) steps += clock.Advance(1.0 / rate);
        Assert.InRange(steps, 599, 601);
    }

    [Fact]
    public void A_slow_window_slows_play_at_four_steps_a_frame()
    {
        var clock = new FixedStepClock(Step);
        int steps = 0;
        for (int f = 0; f < 100; f++) steps += clock.Advance(0.1); // 10 frames a second
        Assert.Equal(400, steps);
    }

    [Fact]
    public void Steps_given_back_are_owed_by_the_next_frame()
    {
        var clock = new FixedStepClock(Step);
        Assert.Equal(2, clock.Advance(1 / 30.0));
        clock.GiveBack(1); // the frame stopped after one step to be drawn
        Assert.Equal(2, clock.Advance(1 / 60.0));
        Assert.Equal(1, clock.Advance(1 / 60.0));
    }
}
