using Kelvora.Engine.Animation;
using Tilvane.Util;

namespace Kelvora.Toolkit.Tests.Util;

public class IntegralTests
{
    [Theory]
    [InlineData(0f, 1f, 4, 0.5f)]   // the line from 0 to 1
    [InlineData(1f, 0f, 4, -0.5f)]  // swapped bounds negate
    [InlineData(-1f, 1f, 2, 0.5f)]  // held at 0 before the first key
    [InlineData(0f, 3f, 3, 2.5f)]   // held at 1 after the last key
    [InlineData(0.5f, 0.5f, 1, 0f)]
    public void Trapezoid_rule_over_a_ramp(float low, float high, int steps, float expected)
    {
        var ramp = AnimationCurve.Linear(0f, 0f, 1f, 1f);
        Assert.Equal(expected, Integral.Integrate(ramp, low, high, steps), 5);
    }

    [Fact]
    public void Fewer_than_one_step_or_no_curve_is_refused()
    {
        var ramp = AnimationCurve.Linear(0f, 0f, 1f, 1f);
        Assert.Throws<ArgumentOutOfRangeException>(() => Integral.Integrate(ramp, 0f, 1f, 0));
        Assert.Throws<ArgumentNullException>(() => Integral.Integrate(null!, 0f, 1f, 4));
    }
}
