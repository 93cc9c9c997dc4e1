namespace Platform.Engine;

/// <summary>Values a frame task yields to wait for something other than one frame.</summary>
public abstract class Wait
{
    /// <summary>Waits the given seconds of world time.</summary>
    public static Wait Seconds(float seconds) => new WaitSeconds(seconds);

    /// <summary>Waits until the condition holds (checked once per frame, after the updates).</summary>
    public static Wait Until(Func<bool> condition) => new WaitUntil(condition);

    /// <summary>Waits while the condition holds.</summary>
    public static Wait While(Func<bool> condition) => new WaitUntil(() => !condition());

    internal sealed class WaitSeconds(float seconds) : Wait
    {
        public readonly float Duration = seconds;
    }

    internal sealed class WaitUntil(Func<bool> condition) : Wait
    {
        public readonly Func<bool> Condition = condition;
    }
}
