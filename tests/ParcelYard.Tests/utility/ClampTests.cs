/*
 * Checks the float and int overloads of MathUtil.Clamp with rows of a value, its two bounds and
 * the expected result.
 */
using ParcelYard.Engine;

namespace ParcelYard.Tests.Utility;

public sealed class ClampTests
{
    public static TheoryData<float, float, float, float> Floats => new()
    {
        // value, min, max, expected
        { 0.5f, 0.1f, 0.9f, 0.5f },
        { -1f, 0.1f, 0.9f, 0.1f },
        { 2f, 0.1f, 0.9f, 0.9f },
        { 0.3f, 0.3f, 0.3f, 0.3f },

        // Crossed bounds, as a 50 px margin gives in a 64 px window: the middle, whatever the value.
        { 0f, 0.78125f, 0.21875f, 0.5f },
        { 5f, 0.6f, 0.4f, 0.5f },
    };

    /// <summary>
    /// Five decimal places are compared, which leaves room for float rounding in a middle such as
    /// (0.6 + 0.4) / 2.
    /// </summary>
    [Theory]
    [MemberData(nameof(Floats))]
    public void A_float_is_held_within_its_bounds_and_crossed_bounds_give_their_middle(float value, float min, float max, float expected) =>
        Assert.Equal(expected, MathUtil.Clamp(value, min, max), 5);

    /// <summary>
    /// Whole-number middles drop the half: bounds 4 and 1 average 2.5 and the row expects 2.
    /// </summary>
    [Theory]
    [InlineData(5, 0, 10, 5)]
    [InlineData(-3, 0, 10, 0)]
    [InlineData(12, 0, 10, 10)]
    [InlineData(7, 10, 0, 5)]
    [InlineData(0, 4, 1, 2)]
    public void An_int_is_held_within_its_bounds_and_crossed_bounds_give_their_middle(int value, int min, int max, int expected) =>
        Assert.Equal(expected, MathUtil.Clamp(value, min, max));
}
