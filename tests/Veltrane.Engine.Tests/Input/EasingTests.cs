/*
 * Pins the easing curves to exact points, and checks that the two halves of the in-out curve meet.
 */
using Veltrane.Engine.Input;

namespace Veltrane.Engine.Tests.Input;

public class EasingTests
{
    /// <summary>
    /// At 0.25, easing out gives 1 - 0.75³ = 0.578125 and easing in-out gives 4 · 0.25³ = 0.0625.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f, 0f)]
    [InlineData(0.25f, 0.25f, 0.578125f, 0.0625f)]
    [InlineData(0.5f, 0.5f, 0.875f, 0.5f)]
    [InlineData(0.75f, 0.75f, 0.984375f, 0.9375f)]
    [InlineData(1f, 1f, 1f, 1f)]
    public void Curves_match_their_formulas(float p, float linear, float easeOut, float easeInOut)
    {
        Assert.Equal(linear, Easing.Linear(p), 6);
        Assert.Equal(easeOut, Easing.CubicEaseOut(p), 6);
        Assert.Equal(easeInOut, Easing.CubicEaseInOut(p), 6);
    }

    [Fact]
    public void Ease_in_out_is_continuous_at_half_way()
    {
        Assert.Equal(Easing.CubicEaseInOut(0.4999999f), Easing.CubicEaseInOut(0.5f), 5);
    }
}
