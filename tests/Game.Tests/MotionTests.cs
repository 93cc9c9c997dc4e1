/*
 * Checks the easing curves, the clamped vector interpolation built on them, the move recipes, and
 * the small vector and dictionary helpers. The curve tests pass names as theory data, and Curve
 * turns each name into the delegate to call, so the same name works as readable test data and as a
 * choice of function. The tests share no changing state and can run in any order.
 */
using Library;
using Library.Extensions;

namespace Game.Tests;

public class MotionTests
{
    /// <summary>
    /// The bounce rows sit on its touches and dips. The first arc is 7.5625 * t * t, and 2.75 *
    /// 2.75 is 7.5625, so t = 1/2.75 gives exactly 1. The dips that follow bottom out at 0.75,
    /// 0.9375 and 0.984375.
    /// </summary>
    public static TheoryData<string, float, float, float, float> Curves => new()
    {
        // curve, start, end, value, expected
        { "Linear", 0, 10, 0, 0 },
        { "Linear", 0, 10, 0.5f, 5 },
        { "Linear", 0, 10, 1, 10 },
        { "Linear", 0, 10, 1.5f, 10 },
        { "Linear", 0, 10, -0.5f, 0 },
        { "Linear", 4, -6, 0.25f, 1.5f },
        { "EaseOutQuad", 0, 10, 0, 0 },
        { "EaseOutQuad", 0, 10, 0.5f, 7.5f },
        { "EaseOutQuad", 0, 10, 1, 10 },
        { "EaseOutQuad", 2, 4, 0.5f, 3.5f },
        { "EaseOutCubic", 0, 10, 0, 0 },
        { "EaseOutCubic", 0, 10, 0.5f, 8.75f },
        { "EaseOutCubic", 0, 10, 1, 10 },
        { "EaseOutBounce", 0, 1, 0, 0 },
        { "EaseOutBounce", 0, 1, 1 / 2.75f, 1 },
        { "EaseOutBounce", 0, 1, 1.5f / 2.75f, 0.75f },
        { "EaseOutBounce", 0, 1, 2 / 2.75f, 1 },
        { "EaseOutBounce", 0, 1, 2.25f / 2.75f, 0.9375f },
        { "EaseOutBounce", 0, 1, 2.625f / 2.75f, 0.984375f },
        { "EaseOutBounce", 0, 1, 1, 1 },
        { "EaseOutBounce", 10, 20, 0.5f / 2.75f, 10 + 10 * 7.5625f * (0.5f / 2.75f) * (0.5f / 2.75f) },
    };

    /// <summary>
    /// A name that matches none of the first three arms gives the bounce, so a new curve needs its
    /// own arm here before its rows test it.
    /// </summary>
    private static EasingFunction.Function Curve(string name) => name switch
    {
        "Linear" => EasingFunction.Linear,
        "EaseOutQuad" => EasingFunction.EaseOutQuad,
        "EaseOutCubic" => EasingFunction.EaseOutCubic,
        _ => EasingFunction.EaseOutBounce,
    };

    [Theory]
    [MemberData(nameof(Curves))]
    public void The_curves_at_their_ends_and_middles(string curve, float start, float end, float value, float expected)
    {
        // Compared to five decimals, because the fractions of 2.75 are not exact in a float.
        Assert.Equal(expected, Curve(curve)(start, end, value), 5);
    }

    [Fact]
    public void The_bounce_only_ever_touches_its_end_from_below()
    {
        float highest = 0;
        // The 1001 samples include progress 0 and exactly 1. The upper bound below leaves room
        // only for float rounding.
        for (int i = 0; i <= 1000; i++) highest = MathF.Max(highest, EasingFunction.EaseOutBounce(0, 1, i / 1000f));
        Assert.InRange(highest, 0.999f, 1.00001f);
        // Progress 0.8 lies after the touch at 2/2.75, about 0.727, inside the dip whose floor is
        // 0.9375, so the curve must be below its end there.
        Assert.True(EasingFunction.EaseOutBounce(0, 1, 0.8f) < 1);
    }

    [Theory]
    [InlineData("Linear")]
    [InlineData("EaseOutQuad")]
    [InlineData("EaseOutCubic")]
    [InlineData("EaseOutBounce")]
    public void Lerp_clamps_progress_so_every_curve_stays_between_its_ends(string curve)
    {
        var a = new Vector3(1, 2, 3);
        var b = new Vector3(-4, 8, 30);
        // Progress 1.7 counts as 1 and -0.2 as 0, so the ends must come back exactly, with no
        // tolerance.
        Assert.Equal(b, Vector3Extension.Lerp(a, b, 1.7f, Curve(curve)));
        Assert.Equal(a, Vector3Extension.Lerp(a, b, -0.2f, Curve(curve)));
        Assert.Equal(new Vector2(-4, 8), Vector2Extension.Lerp(new Vector2(1, 2), new Vector2(-4, 8), 3f, Curve(curve)));
    }

    [Fact]
    public void Recipes_are_new_each_time_and_carry_what_they_were_given()
    {
        var a = LerpFunction.GetGroundHitFunction();
        var b = LerpFunction.GetGroundHitFunction();
        // Set on one recipe only: a shared instance would show this handler on b as well.
        a.OnFinish = _ => { };
        Assert.NotSame(a, b);
        Assert.Null(b.OnFinish);
        Assert.True(b.playGroundHitSound);
        Assert.Equal(0.03f, b.step);
        Assert.Equal(EasingFunction.EaseOutBounce(0, 1, 0.3f), b.function(0, 1, 0.3f));

        var c = LerpFunction.GetLerpFunction(EasingFunction.EaseOutCubic, 0.05f, null);
        Assert.False(c.playGroundHitSound);
        Assert.Null(c.wait);
        Assert.Equal(0.05f, c.step);
    }

    [Fact]
    public void Vector_setters_replace_only_what_they_name()
    {
        // Each setter returns a changed copy. The later lines still expect 1, 2 and 3 in the
        // untouched places, so v itself must not change.
        var v = new Vector3(1, 2, 3);
        Assert.Equal(new Vector3(9, 2, 3), v.SetX(9));
        Assert.Equal(new Vector3(1, 9, 3), v.SetY(9));
        Assert.Equal(new Vector3(1, 2, 9), v.SetZ(9));
        Assert.Equal(new Vector3(7, 8, 9), v.SetXYZ(7, 8, 9));
        Assert.Equal(v, v.Clone());
        Assert.Equal(new Vector2(5, 2), new Vector2(1, 2).SetX(5));
        Assert.Equal(new Vector2(1, 5), new Vector2(1, 2).SetY(5));
        Assert.Equal(new Vector2(5, 6), new Vector2(1, 2).SetXY(5, 6));
    }

    [Fact]
    public void AddSafe_replaces_and_GetSafe_leaves_the_map_alone()
    {
        var map = new Dictionary<int, string> { [1] = "a" };
        // Key 1 is already present, where Dictionary.Add would throw; here the new value must win.
        map.AddSafe(1, "b");
        map.AddSafe(2, "c");
        Assert.Equal("b", map[1]);
        Assert.Equal("c", map[2]);
        Assert.Equal("none", map.GetSafe(3, "none"));
        Assert.False(map.ContainsKey(3));
        Assert.Equal("b", map.GetSafe(1, "none"));
    }
}
