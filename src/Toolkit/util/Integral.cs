using Kelvora.Engine.Animation;

namespace Tilvane.Util;

/// <summary>Numerical integration of animation curves.</summary>
public static class Integral
{
    /// <summary>
    /// The area under <paramref name="_Graph"/> from <paramref name="x_low"/> to
    /// <paramref name="x_high"/> by the trapezoid rule with <paramref name="N_steps"/> equal steps.
    /// Swapped bounds give the negated area; outside its keys the curve holds its end values.
    /// </summary>
    /// <exception cref="ArgumentNullException"><paramref name="_Graph"/> is null.</exception>
    /// <exception cref="ArgumentOutOfRangeException"><paramref name="N_steps"/> is below 1 (the step width would not be a number).</exception>
    public static float Integrate(AnimationCurve _Graph, float x_low, float x_high, int N_steps)
    {
        ArgumentNullException.ThrowIfNull(_Graph);
        if (N_steps < 1) throw new ArgumentOutOfRangeException(nameof(N_steps), N_steps, "curve integration needs at least one step");
        float h = (x_high - x_low) / N_steps;
        float sum = (_Graph.Evaluate(x_low) + _Graph.Evaluate(x_high)) / 2f;
        for (int i = 1; i < N_steps; i++) sum += _Graph.Evaluate(x_low + i * h);
        return h * sum;
    }
}
