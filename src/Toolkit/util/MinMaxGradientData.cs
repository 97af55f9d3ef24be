using Kelvora.Engine.Animation;
using Kelvora.Engine.Mathematics;
using Kelvora.Engine.Rendering;
using Kelvora.Engine.Runtime;

namespace Tilvane.Util;

/// <summary>
/// A stored copy of a particle system's start colour: its mode with the colours and gradients
/// that mode uses. The engine value (<see cref="StartColor"/>) is built from these fields, and
/// rebuilt after loading since only the fields are stored.
/// </summary>
public struct MinMaxGradientData
{
    /// <summary>Which of the fields below apply.</summary>
    public ParticleGradientMode _mode;
    /// <summary>The colour, or the lower colour of two.</summary>
    public Color _color1;
    /// <summary>The upper colour of two.</summary>
    public Color _color2;
    /// <summary>The gradient, or the lower gradient of two.</summary>
    public Gradient? _gradient1;
    /// <summary>The upper gradient of two.</summary>
    public Gradient? _gradient2;
    private MinMaxGradient _startColor;
    private bool _built;

    /// <summary>A single colour.</summary>
    public MinMaxGradientData(Color color) : this(ParticleGradientMode.Color, color, default, null, null) { }

    /// <summary>A random blend of two colours.</summary>
    public MinMaxGradientData(Color color1, Color color2) : this(ParticleGradientMode.TwoColors, color1, color2, null, null) { }

    /// <summary>A gradient read in <paramref name="mode"/> (<see cref="ParticleGradientMode.Gradient"/> or <see cref="ParticleGradientMode.RandomColor"/>).</summary>
    public MinMaxGradientData(Gradient gradient, ParticleGradientMode mode) : this(mode, default, default, gradient, null) { }

    /// <summary>A random blend of two gradients.</summary>
    public MinMaxGradientData(Gradient gradient1, Gradient gradient2) : this(ParticleGradientMode.TwoGradients, default, default, gradient1, gradient2) { }

    private MinMaxGradientData(ParticleGradientMode mode, Color c1, Color c2, Gradient? g1, Gradient? g2)
    {
        _mode = mode;
        _color1 = c1;
        _color2 = c2;
        _gradient1 = g1;
        _gradient2 = g2;
        _startColor = MakeMinMaxGradient(mode, c1, c2, g1, g2);
        _built = true;
    }

    /// <summary>The engine value built from the fields.</summary>
    public MinMaxGradient StartColor
    {
        get
        {
            if (!_built) ApplyChange();
            return _startColor;
        }
    }

    /// <summary>The engine value for a mode: two colours, two gradients, one gradient (gradient and random modes) or one colour; its mode is then set to <paramref name="mode"/>.</summary>
    public static MinMaxGradient MakeMinMaxGradient(ParticleGradientMode mode, Color col1, Color col2, Gradient? gradient1, Gradient? gradient2)
    {
        var value = mode switch
        {
            ParticleGradientMode.TwoColors => new MinMaxGradient(col1, col2),
            ParticleGradientMode.TwoGradients => new MinMaxGradient(gradient1 ?? new Gradient(), gradient2 ?? new Gradient()),
            ParticleGradientMode.Gradient or ParticleGradientMode.RandomColor => new MinMaxGradient(gradient1 ?? new Gradient()),
            _ => new MinMaxGradient(col1),
        };
        value.Mode = mode;
        return value;
    }

    /// <summary>
    /// The colour a particle should have: the colour in colour mode, a random pick in random mode,
    /// otherwise the value at ((system time + remaining lifetime) mod duration) / duration.
    /// </summary>
    public Color GetColor(ParticleSystem _ps, Particle _pc)
    {
        var value = StartColor;
        switch (_mode)
        {
            case ParticleGradientMode.Color:
                return value.ColorMin;
            case ParticleGradientMode.RandomColor:
                float r = SharedRandom.NextSingle();
                return value.Evaluate(r, r);
            default:
                float duration = _ps.Duration;
                float t = duration > 0 ? (_ps.ElapsedTime + _pc.RemainingLifetime) % duration / duration : 0f;
                return value.Evaluate(t, t);
        }
    }

    private void ApplyChange()
    {
        _startColor.Mode = _mode;
        switch (_mode)
        {
            case ParticleGradientMode.Gradient or ParticleGradientMode.RandomColor:
                _startColor.GradientMin = _gradient1;
                break;
            case ParticleGradientMode.TwoColors:
                _startColor.ColorMin = _color1;
                _startColor.ColorMax = _color2;
                break;
            case ParticleGradientMode.TwoGradients:
                _startColor.GradientMin = _gradient1;
                _startColor.GradientMax = _gradient2;
                break;
            default:
                _startColor.ColorMin = _startColor.ColorMax = _color1;
                break;
        }
        _built = true;
    }

    /// <summary>Before saving: nothing to do, the fields are the stored form.</summary>
    public void OnBeforeSerialize() { }

    /// <summary>After loading: rebuilds the engine value from the fields.</summary>
    public void OnAfterDeserialize() => ApplyChange();
}
