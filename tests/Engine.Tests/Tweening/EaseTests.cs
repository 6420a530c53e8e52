/*
 * Compares the ease function with a table of known points and checks the custom function and
 * duration scaling. Evaluate takes the kind, the elapsed time, the duration, the overshoot and the
 * period, and its result depends on no engine state, so no loop or scene is set up.
 */
using Engine.Tweening;

namespace Engine.Tests.Tweening;

/// <summary>
/// Every ease kind at 0, 0.25, 0.5, 0.75 and 1 (duration 1, overshoot 1.70158, period 0). The expected
/// values were computed apart from this code, from the normalised closed forms of each curve.
/// </summary>
public sealed class EaseTests
{
    /// <summary>
    /// The first column is the number passed as the kind, so renumbering the kinds breaks these
    /// rows. Kind 0 gives the same values as OutQuad. The ends are pinned: InExpo's 2^(10(x-1))
    /// would be about 0.00098 at 0, yet the row demands 0. InBack shows the overshoot at work: at
    /// 0.5 it is 0.25 * (2.70158 * 0.5 - 1.70158), about -0.0877. The Flash row fits three legs: at
    /// 0.5, one and a half are done, so it is falling through 0.5; at 0.75 it is a quarter into the
    /// last rise.
    /// </summary>
    [Theory]
        [InlineData(0, 0.000000f, 0.437500f, 0.750000f, 0.937500f, 1.000000f)] // Unset
        [InlineData(1, 0.000000f, 0.250000f, 0.500000f, 0.750000f, 1.000000f)] // Linear
        [InlineData(2, 0.000000f, 0.076120f, 0.292893f, 0.617317f, 1.000000f)] // InSine
        [InlineData(3, 0.000000f, 0.382683f, 0.707107f, 0.923880f, 1.000000f)] // OutSine
        [InlineData(4, 0.000000f, 0.146447f, 0.500000f, 0.853553f, 1.000000f)] // InOutSine
        [InlineData(5, 0.000000f, 0.062500f, 0.250000f, 0.562500f, 1.000000f)] // InQuad
        [InlineData(6, 0.000000f, 0.437500f, 0.750000f, 0.937500f, 1.000000f)] // OutQuad
        [InlineData(7, 0.000000f, 0.125000f, 0.500000f, 0.875000f, 1.000000f)] // InOutQuad
        [InlineData(8, 0.000000f, 0.015625f, 0.125000f, 0.421875f, 1.000000f)] // InCubic
        [InlineData(9, 0.000000f, 0.578125f, 0.875000f, 0.984375f, 1.000000f)] // OutCubic
        [InlineData(10, 0.000000f, 0.062500f, 0.500000f, 0.937500f, 1.000000f)] // InOutCubic
        [InlineData(11, 0.000000f, 0.003906f, 0.062500f, 0.316406f, 1.000000f)] // InQuart
        [InlineData(12, 0.000000f, 0.683594f, 0.937500f, 0.996094f, 1.000000f)] // OutQuart
        [InlineData(13, 0.000000f, 0.031250f, 0.500000f, 0.968750f, 1.000000f)] // InOutQuart
        [InlineData(14, 0.000000f, 0.000977f, 0.031250f, 0.237305f, 1.000000f)] // InQuint
        [InlineData(15, 0.000000f, 0.762695f, 0.968750f, 0.999023f, 1.000000f)] // OutQuint
        [InlineData(16, 0.000000f, 0.015625f, 0.500000f, 0.984375f, 1.000000f)] // InOutQuint
        [InlineData(17, 0.000000f, 0.005524f, 0.031250f, 0.176777f, 1.000000f)] // InExpo
        [InlineData(18, 0.000000f, 0.823223f, 0.968750f, 0.994476f, 1.000000f)] // OutExpo
        [InlineData(19, 0.000000f, 0.015625f, 0.500000f, 0.984375f, 1.000000f)] // InOutExpo
        [InlineData(20, 0.000000f, 0.031754f, 0.133975f, 0.338562f, 1.000000f)] // InCirc
        [InlineData(21, 0.000000f, 0.661438f, 0.866025f, 0.968246f, 1.000000f)] // OutCirc
        [InlineData(22, 0.000000f, 0.066987f, 0.500000f, 0.933013f, 1.000000f)] // InOutCirc
        [InlineData(23, 0.000000f, -0.005524f, -0.052884f, -0.122379f, 1.000000f)] // InElastic
        [InlineData(24, 0.000000f, 0.700844f, 0.978366f, 1.005524f, 1.000000f)] // OutElastic
        [InlineData(25, 0.000000f, 0.025797f, 0.500000f, 1.001858f, 1.000000f)] // InOutElastic
        [InlineData(26, 0.000000f, -0.064137f, -0.087698f, 0.182590f, 1.000000f)] // InBack
        [InlineData(27, 0.000000f, 0.817410f, 1.087697f, 1.064137f, 1.000000f)] // OutBack
        [InlineData(28, 0.000000f, -0.099682f, 0.500000f, 1.099682f, 1.000000f)] // InOutBack
        [InlineData(29, 0.000000f, 0.027344f, 0.234375f, 0.527344f, 1.000000f)] // InBounce
        [InlineData(30, 0.000000f, 0.472656f, 0.765625f, 0.972656f, 1.000000f)] // OutBounce
        [InlineData(31, 0.000000f, 0.117188f, 0.500000f, 0.882812f, 1.000000f)] // InOutBounce
        [InlineData(32, 0.000000f, 0.750000f, 0.500000f, 0.250000f, 1.000000f)] // Flash
        [InlineData(33, 0.000000f, 0.562500f, 0.750000f, 0.062500f, 1.000000f)] // InFlash
        [InlineData(34, 0.000000f, 0.937500f, 0.250000f, 0.437500f, 1.000000f)] // OutFlash
        [InlineData(35, 0.000000f, 0.843750f, 0.500000f, 0.156250f, 1.000000f)] // InOutFlash
        [InlineData(36, 1.000000f, 1.000000f, 1.000000f, 1.000000f, 1.000000f)] // INTERNAL_Zero
    public void Each_kind_passes_its_spot_values(int kind, float at0, float at25, float at50, float at75, float at100)
    {
        float[] expected = [at0, at25, at50, at75, at100];
        float[] times = [0f, 0.25f, 0.5f, 0.75f, 1f];
        // The table is rounded to six decimals, so the tolerance of 0.00002 mainly leaves room for
        // single-precision arithmetic. A NaN result fails as well, since the comparison is then
        // false. The message names the kind and time, which a plain equality check would not
        // report.
        for (int i = 0; i < times.Length; i++)
            Assert.True(MathF.Abs(expected[i] - Ease.Evaluate(kind, times[i], 1f, 1.70158f, 0f)) < 2e-5f,
                $"kind {kind} at {times[i]}: {Ease.Evaluate(kind, times[i], 1f, 1.70158f, 0f)} instead of {expected[i]}");
    }

    [Fact]
    public void Custom_kind_uses_the_given_function_and_duration_scales_time()
    {
        // The function receives the raw time and duration and does its own division: 0.5 / 1 * 0.6
        // = 0.3.
        Assert.Equal(0.3f, Ease.Evaluate(Ease.Custom, 0.5f, 1f, 1.70158f, 0f, (t, d, _, _) => t / d * 0.6f), 5);
        // Time 1 of duration 2 is the halfway point, where OutQuad gives 1 - 0.5 * 0.5 = 0.75, the
        // same as the table's value at 0.5.
        Assert.Equal(0.75f, Ease.Evaluate(Ease.OutQuad, 1f, 2f, 1.70158f, 0f), 5);
        // One flash leg per rounded overshoot pair: overshoot 1 gives a single rise.
        Assert.Equal(0.5f, Ease.Evaluate(Ease.Flash, 0.5f, 1f, 1f, 0f), 5);
    }
}
