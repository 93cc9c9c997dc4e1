namespace Library;

/// <summary>
/// Easing curves f(start, end, value), value running 0 to 1, after Robert Penner's equations.
/// Only the curves the rooms use are here.
/// </summary>
public static class EasingFunction
{
    /// <summary>An easing curve: the value between start and end at progress <c>value</c>.</summary>
    public delegate float Function(float start, float end, float value);

    /// <summary>Straight line; clamps the progress itself.</summary>
    public static float Linear(float start, float end, float value) => start + (end - start) * Math.Clamp(value, 0f, 1f);

    /// <summary>Fast start, slowing to the end.</summary>
    public static float EaseOutQuad(float start, float end, float value)
    {
        end -= start;
        return start - end * value * (value - 2f);
    }

    /// <summary>Like <see cref="EaseOutQuad"/>, with a steeper start.</summary>
    public static float EaseOutCubic(float start, float end, float value)
    {
        value -= 1f;
        end -= start;
        return end * (value * (value * value) + 1f) + start;
    }

    /// <summary>A fall that hits the end at 1/2.75 and bounces three times, each lower.</summary>
    public static float EaseOutBounce(float start, float end, float value)
    {
        end -= start;
        if (value < 1f / 2.75f) return end * (7.5625f * value * value) + start;
        if (value < 2f / 2.75f)
        {
            value -= 1.5f / 2.75f;
            return end * (7.5625f * value * value + 0.75f) + start;
        }
        if ((double)value < 2.5 / 2.75)
        {
            value -= 2.25f / 2.75f;
            return end * (7.5625f * value * value + 0.9375f) + start;
        }
        value -= 2.625f / 2.75f;
        return end * (7.5625f * value * value + 0.984375f) + start;
    }
}
