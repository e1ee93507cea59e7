/*
 * Pins down the easing curves as pure functions of progress, with no tween or frame loop involved.
 * A table of sample points fixes the shape of the curves, and a second test runs over the whole
 * enum to check what they share: exact ends, clamping and no jumps. The remaining tests cover the
 * two optional arguments, overshoot and period, which change the back and flash curves; NaN as
 * overshoot selects the default.
 */
using Quiver.Engine;

namespace Quiver.Engine.Tests.Tweening;

public class EaseTests
{
    /// <summary>
    /// The eased flash rows apply a quadratic ease inside each swing. OutFlash at 0.5 is halfway
    /// through the second swing, which runs backwards: out-quad of 0.5 is 0.75, so the value is 1 -
    /// 0.75 = 0.25.
    /// </summary>
    public static TheoryData<Ease, float, float> Samples => new()
    {
        { Ease.Linear, 0.25f, 0.25f },
        { Ease.InSine, 0.5f, 0.2928932f },
        { Ease.OutSine, 0.5f, 0.7071068f },
        { Ease.InOutSine, 0.25f, 0.1464466f },
        { Ease.InQuad, 0.25f, 0.0625f },
        { Ease.OutQuad, 0.5f, 0.75f },
        { Ease.InOutQuad, 0.25f, 0.125f },
        { Ease.InOutQuad, 0.75f, 0.875f },
        { Ease.InCubic, 0.5f, 0.125f },
        { Ease.OutCubic, 0.5f, 0.875f },
        { Ease.InOutCubic, 0.25f, 0.0625f },
        { Ease.InQuart, 0.5f, 0.0625f },
        { Ease.OutQuart, 0.5f, 0.9375f },
        { Ease.InExpo, 0.5f, 0.03125f },
        { Ease.OutExpo, 0.5f, 0.96875f },
        { Ease.InOutExpo, 0.25f, 0.015625f },
        { Ease.InBack, 0.5f, -0.0876975f },
        { Ease.OutBack, 0.5f, 1.0876975f },
        { Ease.InOutBack, 0.5f, 0.5f },
        { Ease.OutElastic, 0.5f, 1.015625f },
        { Ease.InElastic, 0.5f, -0.015625f },
        { Ease.OutBounce, 0.5f, 0.765625f },
        { Ease.InBounce, 0.5f, 0.234375f },
        // flash: three swings by default: up to the end at 1/3, back to the start at 2/3, up again
        { Ease.Flash, 1f / 6f, 0.5f },
        { Ease.Flash, 1f / 3f, 1f },
        { Ease.Flash, 0.5f, 0.5f },
        { Ease.Flash, 2f / 3f, 0f },
        { Ease.InFlash, 1f / 6f, 0.25f },
        { Ease.OutFlash, 1f / 6f, 0.75f },
        { Ease.OutFlash, 0.5f, 0.25f },
        { Ease.InOutFlash, 1f / 12f, 0.125f },
    };

    [Theory]
    [MemberData(nameof(Samples))]
    public void Ease_gives_the_expected_fraction(Ease ease, float t, float expected) =>
        Assert.Equal(expected, Easing.Evaluate(ease, t), 4);

    /// <summary>
    /// Built from the enum itself, so a newly added ease is held to the shared rules without
    /// editing the test.
    /// </summary>
    public static TheoryData<Ease> AllEases()
    {
        var d = new TheoryData<Ease>();
        foreach (var e in Enum.GetValues<Ease>()) d.Add(e);
        return d;
    }

    /// <summary>
    /// Input outside 0 to 1 is clamped and NaN counts as 0. The limit of 0.05 per thousandth allows
    /// a slope of 50, while a plain flash of three swings climbs at a slope of only 3.
    /// </summary>
    [Theory]
    [MemberData(nameof(AllEases))]
    public void Every_ease_starts_at_exactly_0_and_ends_at_exactly_1(Ease ease)
    {
        Assert.Equal(0f, Easing.Evaluate(ease, 0f));
        Assert.Equal(1f, Easing.Evaluate(ease, 1f));
        Assert.Equal(0f, Easing.Evaluate(ease, -0.5f));
        Assert.Equal(1f, Easing.Evaluate(ease, 1.5f));
        Assert.Equal(0f, Easing.Evaluate(ease, float.NaN));
        // no curve jumps: neighbouring samples stay close (flash swings are steep but continuous)
        float last = 0f;
        for (int i = 1; i <= 1000; i++)
        {
            float v = Easing.Evaluate(ease, i / 1000f);
            Assert.True(float.IsFinite(v), $"{ease} at {i / 1000f}");
            Assert.True(MathF.Abs(v - last) < 0.05f, $"{ease} jumps near {i / 1000f}: {last} -> {v}");
            last = v;
        }
    }

    [Fact]
    public void Out_back_overshoots_by_a_tenth_with_the_usual_constant_and_more_with_a_larger_one()
    {
        static float Peak(float overshoot)
        {
            float peak = 0;
            // The sampling is fine enough for three decimals. With overshoot 3 the peak is about
            // 1.25, hence the bound of 1.2 below.
            for (int i = 0; i <= 10_000; i++) peak = MathF.Max(peak, Easing.Evaluate(Ease.OutBack, i / 10_000f, overshoot));
            return peak;
        }
        Assert.Equal(1.1f, Peak(float.NaN), 3);
        Assert.Equal(Peak(float.NaN), Peak(Easing.DefaultOvershoot));
        Assert.True(Peak(3f) > 1.2f);
    }

    [Theory]
    [InlineData(float.NaN, 3)]
    [InlineData(1f, 1)]
    [InlineData(1.70158f, 3)]
    [InlineData(4f, 5)]
    [InlineData(5f, 5)]
    [InlineData(-2f, 1)]
    public void Flash_swings_are_odd_so_the_tween_ends_on_its_end_value(float overshoot, int swings)
    {
        // An even count would finish on the start value, so 4 becomes 5, and -2 is raised to 1.
        // The loop samples 1e-7 before each boundary to stay inside swing k: with five swings, k =
        // 2 is read just under 0.4 and gives 0.
        Assert.Equal(swings, Easing.FlashSwings(overshoot));
        // every even swing reaches the end, every odd one (period 0) the start
        for (int k = 1; k <= swings; k++)
            Assert.Equal(k % 2 == 1 ? 1f : 0f, Easing.Evaluate(Ease.Flash, (float)k / swings - 1e-7f, overshoot), 3);
    }

    [Theory]
    [InlineData(0f, 0f)]    // full swings back to the start
    [InlineData(1f, 0.5f)]  // the one swing back fades to half way
    [InlineData(-1f, 0.5f)] // growing swings: the first one back is the shallowest
    public void Flash_period_sets_how_far_the_swings_fall_back(float period, float turnAt)
    {
        // With three swings, 2/3 is the low turning point after the first peak, the place where
        // period shows. The first peak at 1/3 stays at 1 whatever the period.
        Assert.Equal(turnAt, Easing.Evaluate(Ease.Flash, 2f / 3f, 3f, period), 4);
        Assert.Equal(1f, Easing.Evaluate(Ease.Flash, 1f / 3f, 3f, period), 4);
    }
}
