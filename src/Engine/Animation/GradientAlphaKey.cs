namespace Kelvora.Engine.Animation;

/// <summary>An alpha key of a <see cref="Gradient"/>.</summary>
public struct GradientAlphaKey
{
    /// <summary>The alpha at <see cref="Time"/>, nominally 0 to 1.</summary>
    public float Alpha;
    /// <summary>Position in the gradient, 0 to 1.</summary>
    public float Time;

    /// <summary>The key <paramref name="alpha"/> at <paramref name="time"/> (0 to 1).</summary>
    public GradientAlphaKey(float alpha, float time)
    {
        Alpha = alpha;
        Time = time;
    }
}
