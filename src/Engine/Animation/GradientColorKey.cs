using Kelvora.Engine.Mathematics;

namespace Kelvora.Engine.Animation;

/// <summary>A colour key of a <see cref="Gradient"/>; its alpha is not used.</summary>
public struct GradientColorKey
{
    /// <summary>The colour at <see cref="Time"/>.</summary>
    public Color Color;
    /// <summary>Position in the gradient, 0 to 1.</summary>
    public float Time;

    /// <summary>The key <paramref name="color"/> at <paramref name="time"/> (0 to 1).</summary>
    public GradientColorKey(Color color, float time)
    {
        Color = color;
        Time = time;
    }
}
