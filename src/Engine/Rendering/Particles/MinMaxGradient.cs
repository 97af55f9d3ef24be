using Kelvora.Engine.Animation;
using Kelvora.Engine.Mathematics;

namespace Kelvora.Engine.Rendering;

/// <summary>
/// A colour that is fixed, follows a gradient over time, or is picked at random between two
/// colours, two gradients or along one gradient.
/// </summary>
/// <remarks>
/// The single-value modes read the "min" colour or gradient. A mode that needs a gradient that is
/// missing reads it as opaque white. All fields are stored, so scene files and cloning copy them.
/// </remarks>
public struct MinMaxGradient
{
    /// <summary>Which of the fields below apply.</summary>
    public ParticleGradientMode Mode;
    /// <summary>The colour, or the lower colour of two.</summary>
    public Color ColorMin;
    /// <summary>The upper colour of two.</summary>
    public Color ColorMax;
    /// <summary>The gradient, or the lower gradient of two.</summary>
    public Gradient? GradientMin;
    /// <summary>The upper gradient of two.</summary>
    public Gradient? GradientMax;

    /// <summary>A single colour.</summary>
    public MinMaxGradient(Color color)
    {
        Mode = ParticleGradientMode.Color;
        ColorMin = color;
        ColorMax = color;
    }

    /// <summary>A random blend between two colours.</summary>
    public MinMaxGradient(Color min, Color max)
    {
        Mode = ParticleGradientMode.TwoColors;
        ColorMin = min;
        ColorMax = max;
    }

    /// <summary>A gradient followed over time.</summary>
    public MinMaxGradient(Gradient gradient)
    {
        Mode = ParticleGradientMode.Gradient;
        ColorMin = ColorMax = Color.White;
        GradientMin = gradient;
    }

    /// <summary>A random blend between two gradients followed over time.</summary>
    public MinMaxGradient(Gradient min, Gradient max)
    {
        Mode = ParticleGradientMode.TwoGradients;
        ColorMin = ColorMax = Color.White;
        GradientMin = min;
        GradientMax = max;
    }

    /// <summary>
    /// The colour for <paramref name="time"/> (0 to 1 through the gradient) and
    /// <paramref name="random"/> (0 to 1, the blend or pick for the random modes).
    /// </summary>
    /// <exception cref="InvalidOperationException"><see cref="Mode"/> is not one of the defined modes.</exception>
    public readonly Color Evaluate(float time, float random) => Mode switch
    {
        ParticleGradientMode.Color => ColorMin,
        ParticleGradientMode.Gradient => Sample(GradientMin, time),
        ParticleGradientMode.TwoColors => Color.Lerp(ColorMin, ColorMax, random),
        ParticleGradientMode.TwoGradients => Color.Lerp(Sample(GradientMin, time), Sample(GradientMax, time), random),
        ParticleGradientMode.RandomColor => Sample(GradientMin, random),
        _ => throw new InvalidOperationException($"colour mode {(int)Mode} is not a known mode"),
    };

    private static Color Sample(Gradient? gradient, float time) => gradient?.Evaluate(time) ?? Color.White;
}
