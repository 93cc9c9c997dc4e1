using Platform.Engine;
using Platform.Os;

namespace App;

/// <summary>
/// Steps the app's world. Headless, once a frame; in the window, at a fixed step from the real time each drawn
/// frame took (<see cref="FixedStepClock"/>), so the game keeps the same time whatever the window draws a
/// second, or once a frame of <c>--fixed-dt</c> when that is given. <c>--frames</c>, screenshots, dumps and
/// scripted input all count steps.
/// </summary>
public sealed class StepLoop
{
    private readonly World world;
    private readonly AppOptions options;
    private readonly FixedStepClock clock;
    private readonly SystemServices os;

    /// <summary>A loop for <paramref name="world"/> as the command line asks.</summary>
    public StepLoop(World world, AppOptions options)
    {
        this.world = world;
        this.options = options;
        StepSeconds = options.FixedDt ?? AppOptions.DefaultHeadlessDt;
        clock = new FixedStepClock(StepSeconds);
        os = SystemServices.Of(world);
    }

    /// <summary>Seconds each step stands for.</summary>
    public float StepSeconds { get; }

    /// <summary>Steps run so far.</summary>
    public int Steps { get; private set; }

    /// <summary>True once the last step asked for has run, or the game asked to quit.</summary>
    public bool Finished => (options.FrameLimit is { } limit && Steps >= limit) || os.QuitRequested;

    /// <summary>True when a dump could not be written (the log says why).</summary>
    public bool WriteFailed { get; private set; }

    /// <summary>Runs after each step, with the step's number (the window's recorder listens here).</summary>
    public event Action<int>? Stepped;

    /// <summary>Runs one step, then writes the dumps asked for at it.</summary>
    public void Step()
    {
        world.Step(StepSeconds);
        Steps++;
        foreach (var dump in options.Dumps)
            if (dump.Step == Steps) WriteFailed |= !GameApp.WriteDump(world, dump);
        Stepped?.Invoke(Steps);
    }

    /// <summary>
    /// Runs the steps a drawn frame owes after <paramref name="realSeconds"/> of real time (with <c>--fixed-dt</c>,
    /// one). It stops after a step that is to be photographed, so the frame drawn next shows that very step, and
    /// keeps what it did not run for the next frame. Returns the steps run.
    /// </summary>
    public int RunFrame(double realSeconds)
    {
        int owed = options.FixedDt is null ? clock.Advance(realSeconds) : 1;
        int ran = 0;
        while (ran < owed && !Finished)
        {
            Step();
            ran++;
            if (ScreenshotDue) break;
        }
        if (options.FixedDt is null) clock.GiveBack(owed - ran);
        return ran;
    }

    /// <summary>True when a screenshot is asked for at the step just run.</summary>
    public bool ScreenshotDue
    {
        get
        {
            foreach (var shot in options.Screenshots)
                if (shot.Frame == Steps) return true;
            return false;
        }
    }
}
