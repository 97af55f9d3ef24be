namespace Kelvora.Engine.Rendering;

/// <summary>How a <see cref="MinMaxGradient"/> picks a colour.</summary>
public enum ParticleGradientMode
{
    /// <summary>Always <see cref="MinMaxGradient.ColorMin"/>.</summary>
    Color = 0,
    /// <summary><see cref="MinMaxGradient.GradientMin"/> at the evaluation time.</summary>
    Gradient = 1,
    /// <summary>A random blend between <see cref="MinMaxGradient.ColorMin"/> and <see cref="MinMaxGradient.ColorMax"/>.</summary>
    TwoColors = 2,
    /// <summary>A random blend between both gradients, each taken at the evaluation time.</summary>
    TwoGradients = 3,
    /// <summary><see cref="MinMaxGradient.GradientMin"/> at a random point.</summary>
    RandomColor = 4,
}
