namespace Platform.Engine;

/// <summary>
/// Turns a window's real frame times into fixed steps: time accumulates, every whole step it holds is owed,
/// and the rest waits for the next frame, so the world keeps real time whatever the window draws a second.
/// A frame owes at most <see cref="MaxStepsPerFrame"/> steps; time beyond that is dropped, so a stall slows
/// play rather than racing it afterwards.
/// </summary>
public sealed class FixedStepClock
{
    /// <summary>The most steps one drawn frame runs unless told: a window down to 15 frames a second keeps time at 60 steps.</summary>
    public const int DefaultMaxStepsPerFrame = 4;

    // A frame a little short of a step still owes it: at a 60 Hz refresh, frames of 16.5 and 16.8 ms would
    // otherwise owe none and two in turn, a stutter for nothing. The time is still kept to the last tick.
    private readonly double slack;
    private double owing;

    /// <summary>A clock of <paramref name="step"/> seconds a step.</summary>
    public FixedStepClock(float step, int maxStepsPerFrame = DefaultMaxStepsPerFrame)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(step);
        ArgumentOutOfRangeException.ThrowIfLessThan(maxStepsPerFrame, 1);
        Step = step;
        MaxStepsPerFrame = maxStepsPerFrame;
        slack = step / 8.0;
    }

    /// <summary>Seconds a step stands for.</summary>
    public float Step { get; }

    /// <summary>The most steps one frame is owed.</summary>
    public int MaxStepsPerFrame { get; }

    /// <summary>Real seconds held towards the next step (slightly below zero after a step taken a little early).</summary>
    public double Owing => owing;

    /// <summary>Adds a frame's real time (nothing for a time that is not a positive number) and returns the steps owed now.</summary>
    public int Advance(double elapsedSeconds)
    {
        if (double.IsFinite(elapsedSeconds) && elapsedSeconds > 0) owing += elapsedSeconds;
        int steps = (int)Math.Floor((owing + slack) / Step);
        if (steps <= 0) return 0;
        if (steps > MaxStepsPerFrame)
        {
            owing = 0; // the time a stall took is not made up
            return MaxStepsPerFrame;
        }
        owing -= steps * (double)Step;
        return steps;
    }

    /// <summary>Takes back steps owed that the frame did not run (it stopped early to draw one), for the next frame.</summary>
    public void GiveBack(int steps)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(steps);
        owing += steps * (double)Step;
    }
}
