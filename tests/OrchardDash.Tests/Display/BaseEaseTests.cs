/*
 * Checks the easing functions that BaseEase hands out by name, each called as (start, end, value)
 * with value running from 0 to 1. A table of reference values, computed apart from the code under
 * test, is compared at nine points for each name in it. Punch has its own reference row because it
 * is also called directly with an amplitude. The other tests pin the list of names, the results at
 * and beyond the ends of the range, and the exact zeros of punch. The tests share only constant
 * tables, so they can run in any order.
 */
namespace OrchardDash.Tests.Display;

public sealed class BaseEaseTests
{
    /// <summary>
    /// Absolute, not relative. Results here stay within about 4.25 of zero, where neighbouring
    /// floats lie at most 4.8e-7 apart, so 1e-5 leaves room for some twenty rounding steps while a
    /// wrong constant still shows.
    /// </summary>
    private const double Tolerance = 1e-5;

    /// <summary>
    /// Position i here belongs to position i of each Reference row and of PunchReference, so a new
    /// point needs a new value in each of them. The points cover both ends, the middle where the
    /// in-out functions change halves, and all four arcs of the bounce, which meet at 1/2.75,
    /// 2/2.75 and 2.5/2.75.
    /// </summary>
    private static readonly float[] Points = [0f, 0.1f, 0.25f, 0.45f, 0.5f, 0.6f, 0.8f, 0.95f, 1f];

    // f(2, -3, p) at the points above, worked out separately in double precision from Penner's
    // equations in their (t, b, c, d) form with d = 1, with the constants and special cases of our
    // easing library (back 1.70158 and x 1.525 in-out, elastic period 0.3 with phase 0.075, no
    // special cases for the expo family, spring and linear clamped).
    private static readonly Dictionary<string, double[]> Reference = new()
    {
        ["linear"] = [2, 1.5, 0.75, -0.25, -0.5, -1, -2, -2.75, -3],
        ["clerp"] = [2, 1.5, 0.75, -0.25, -0.5, -1, -2, -2.75, -3],
        ["spring"] = [2, 0.43561679, -1.31668355, -3.0017315, -3.25507901, -3.4105274, -2.86178815, -3.03974863, -3],
        ["easeInQuad"] = [2, 1.95, 1.6875, 0.9875, 0.75, 0.2, -1.2, -2.5125, -3],
        ["easeOutQuad"] = [2, 1.05, -0.1875, -1.4875, -1.75, -2.2, -2.8, -2.9875, -3],
        ["easeInOutQuad"] = [2, 1.9, 1.375, -0.025, -0.5, -1.4, -2.6, -2.975, -3],
        ["easeInCubic"] = [2, 1.995, 1.921875, 1.544375, 1.375, 0.92, -0.56, -2.286875, -3],
        ["easeOutCubic"] = [2, 0.645, -0.890625, -2.168125, -2.375, -2.68, -2.96, -2.999375, -3],
        ["easeInOutCubic"] = [2, 1.98, 1.6875, 0.1775, -0.5, -1.72, -2.84, -2.9975, -3],
        ["easeInQuart"] = [2, 1.9995, 1.98046875, 1.79496875, 1.6875, 1.352, -0.048, -2.07253125, -3],
        ["easeOutQuart"] = [2, 0.2805, -1.41796875, -2.54246875, -2.6875, -2.872, -2.992, -2.99996875, -3],
        ["easeInOutQuart"] = [2, 1.996, 1.84375, 0.35975, -0.5, -1.976, -2.936, -2.99975, -3],
        ["easeInQuint"] = [2, 1.99995, 1.99511719, 1.90773594, 1.84375, 1.6112, 0.3616, -1.86890469, -3],
        ["easeOutQuint"] = [2, -0.04755, -1.81347656, -2.74835781, -2.84375, -2.9488, -2.9984, -2.99999844, -3],
        ["easeInOutQuint"] = [2, 1.9992, 1.921875, 0.523775, -0.5, -2.1808, -2.9744, -2.999975, -3],
        ["easeInSine"] = [2, 1.9384417, 1.61939766, 0.802029828, 0.535533906, -0.0610737385, -1.45491503, -2.60770452, -3],
        ["easeOutSine"] = [2, 1.21782767, 0.0865828382, -1.24724024, -1.53553391, -2.04508497, -2.75528258, -2.98458667, -3],
        ["easeInOutSine"] = [2, 1.87764129, 1.26776695, -0.108913837, -0.5, -1.27254249, -2.52254249, -2.96922085, -3],
        ["easeInExpo"] = [1.99511719, 1.99023438, 1.97237864, 1.88951457, 1.84375, 1.6875, 0.75, -1.53553391, -3],
        ["easeOutExpo"] = [2, -0.5, -2.11611652, -2.77902913, -2.84375, -2.921875, -2.98046875, -2.99309466, -2.99511719],
        ["easeInOutExpo"] = [1.99755859, 1.99023438, 1.921875, 0.75, -0.5, -2.375, -2.9609375, -2.99511719, -2.99755859],
        ["easeInCirc"] = [2, 1.97493719, 1.84122918, 1.46514277, 1.33012702, 1, -8.8817842e-16, -1.4387505, -3],
        ["easeOutCirc"] = [2, -0.179449472, -1.30718914, -2.17582327, -2.33012702, -2.58257569, -2.89897949, -2.99374609, -3],
        ["easeInOutCirc"] = [2, 1.94948974, 1.66506351, 0.589724736, -0.5, -2, -2.79128785, -2.98746859, -3],
        ["easeInBounce"] = [2, 1.940625, 1.86328125, 0.75078125, 0.828125, 1.55, -1.4875, -2.90546875, -3],
        ["easeOutBounce"] = [2, 1.621875, -0.36328125, -2.09453125, -1.828125, -1.8625, -2.7, -2.92265625, -3],
        ["easeInOutBounce"] = [2, 1.85, 1.4140625, -0.3109375, -0.5, -1.25625, -2.43125, -2.9703125, -3],
        ["easeInBack"] = [2, 2.0715711, 2.32068281, 2.49194236, 2.4384875, 2.1451376, 0.5290112, -1.90295601, -3],
        ["easeOutBack"] = [2, -0.0441399, -2.08704844, -3.32626289, -3.4384875, -3.4967584, -3.2322528, -3.01958126, -3],
        ["easeInOutBack"] = [2, 2.18759276, 2.49840922, 0.702969174, -0.5, -2.55037104, -3.46277828, -3.05588546, -3],
        ["easeInElastic"] = [2, 1.99023438, 2.02762136, 1.94475728, 2.078125, 2.15625, 2.625, 0.232233047, -3],
        ["easeOutElastic"] = [2, -4.25, -2.55805826, -3.22097087, -3.078125, -2.921875, -3.00976562, -2.99654733, -3],
        ["easeInOutElastic"] = [2, 2.00488281, 2.0390625, 2.625, -0.5, -3.3125, -2.9609375, -2.99511719, -3],
    };

    // punch(2.5, p) at the same points.
    private static readonly double[] PunchReference = [0, 1.08253175, -0.382732772, 4.05916901e-17, -0.0676582347, -1.91351062e-17, -0.00845727933, 0.00299009978, 0];

    /// <summary>
    /// Yields one test case per key, so a row added to Reference is tested without any other
    /// change.
    /// </summary>
    public static TheoryData<string> ReferenceNames() => new(Reference.Keys);

    [Theory]
    [MemberData(nameof(ReferenceNames))]
    public void Each_function_matches_its_reference_values(string name)
    {
        var ease = BaseEase.ByName(name);
        // ByName returns null for an unknown name, so this reports a missing function before the
        // call below would throw.
        Assert.NotNull(ease);
        var expected = Reference[name];
        for (var i = 0; i < Points.Length; i++)
        {
            // Start is not zero and the range runs downwards, so a function that takes end for the
            // change gives wrong values. For easeInQuad at 0.1 the change is -3 - 2 = -5 and the
            // result 2 - 5 * 0.01 = 1.95; using -3 as the change would give 1.97.
            var actual = ease(2f, -3f, Points[i]);
            Assert.True(Math.Abs(actual - expected[i]) <= Tolerance, $"{name}(2, -3, {Points[i]}) = {actual}, expected {expected[i]}");
        }
    }

    [Fact]
    public void Punch_matches_its_reference_values_and_as_a_named_ease_oscillates_around_the_start()
    {
        var named = BaseEase.ByName("punch");
        Assert.NotNull(named);
        for (var i = 0; i < Points.Length; i++)
        {
            var p = Points[i];
            // Compared with a tolerance because the sine crosses zero at 0.45 and 0.6, where the
            // references hold rounding residue such as 4e-17 and float arithmetic leaves a
            // different one.
            Assert.True(Math.Abs(BaseEase.punch(2.5f, p) - PunchReference[i]) <= Tolerance, $"punch(2.5, {p})");
            // The named form takes its amplitude from end - start, here 3.5 - 1 = 2.5, and adds
            // the swing to start. At p = 1 it is therefore back at 1 and not at 3.5, unlike the
            // other eases.
            Assert.Equal(1f + BaseEase.punch(2.5f, p), named(1f, 3.5f, p), 5);
        }
    }

    [Fact]
    public void Every_function_is_known_by_its_name()
    {
        string[] expected =
        [
            "linear", "clerp", "spring", "easeInQuad", "easeOutQuad", "easeInOutQuad", "easeInCubic", "easeOutCubic",
            "easeInOutCubic", "easeInQuart", "easeOutQuart", "easeInOutQuart", "easeInQuint", "easeOutQuint",
            "easeInOutQuint", "easeInSine", "easeOutSine", "easeInOutSine", "easeInExpo", "easeOutExpo", "easeInOutExpo",
            "easeInCirc", "easeOutCirc", "easeInOutCirc", "easeInBounce", "easeOutBounce", "easeInOutBounce",
            "easeInBack", "easeOutBack", "easeInOutBack", "punch", "easeInElastic", "easeOutElastic", "easeInOutElastic",
        ];

        // Both sides are sorted, so the order of Names does not matter, but a missing, extra or
        // repeated name fails. A new ease has to be added to the list above.
        Assert.Equal(expected.Order(StringComparer.Ordinal), BaseEase.Names.Order(StringComparer.Ordinal));
        // Lookup is case-sensitive: easeOutExpo exists, and the same name with a capital E gives
        // null.
        Assert.Null(BaseEase.ByName("EaseOutExpo"));
    }

    /// <summary>
    /// Linear and spring clamp value to 0..1, while easeInQuad does not: at 2 it gives 10 * 4 = 40.
    /// The expo pair misses its ends by 2^-10. Clerp takes the shorter way round a 360 degree
    /// circle without reducing the result: 350 to 10 is 20 forward, so halfway is 360, and 20 to
    /// 300 is 80 backward, so a quarter is 0. A half turn, 0 to 180, goes straight.
    /// </summary>
    [Theory]
    [InlineData("linear", 0f, 10f, 1.5f, 10f)]
    [InlineData("linear", 0f, 10f, -1f, 0f)]
    [InlineData("easeInQuad", 0f, 10f, 2f, 40f)]
    [InlineData("spring", 0f, 1f, 1f, 1f)]
    [InlineData("spring", 0f, 1f, 0f, 0f)]
    [InlineData("spring", 0f, 1f, 1.5f, 1f)]
    [InlineData("spring", 0f, 1f, -1f, 0f)]
    [InlineData("easeInExpo", 0f, 1f, 0f, 0.0009765625f)]
    [InlineData("easeOutExpo", 0f, 1f, 1f, 0.9990234375f)]
    [InlineData("clerp", 350f, 10f, 0.5f, 360f)]
    [InlineData("clerp", 10f, 350f, 0.5f, 0f)]
    [InlineData("clerp", 300f, 20f, 0.25f, 320f)]
    [InlineData("clerp", 20f, 300f, 0.25f, 0f)]
    [InlineData("clerp", 0f, 180f, 0.5f, 90f)]
    [InlineData("easeInElastic", 4f, 9f, 0f, 4f)]
    [InlineData("easeInElastic", 4f, 9f, 1f, 9f)]
    [InlineData("easeOutElastic", 4f, 9f, 0f, 4f)]
    [InlineData("easeOutElastic", 4f, 9f, 1f, 9f)]
    [InlineData("easeInOutElastic", 4f, 9f, 0f, 4f)]
    [InlineData("easeInOutElastic", 4f, 9f, 1f, 9f)]
    public void Edge_values_are_exact(string name, float start, float end, float value, float expected)
    {
        // No tolerance here: the ends have to be hit to the last bit.
        Assert.Equal(expected, BaseEase.ByName(name)!(start, end, value));
    }

    [Fact]
    public void Punch_is_zero_at_exactly_zero_and_one()
    {
        Assert.Equal(0f, BaseEase.punch(1f, 0f));
        // The decaying sine behind the reference values would still be about 0.00085 at 1, so this
        // zero has to come from a case of its own. The check at 0.999 shows that the case does not
        // reach further than the end point.
        Assert.Equal(0f, BaseEase.punch(1f, 1f));
        Assert.NotEqual(0f, BaseEase.punch(1f, 0.999f));
    }
}
