namespace Kelvora.Engine.Animation;

/// <summary>One key of an <see cref="AnimationCurve"/>: a value at a time and the slopes on either side.</summary>
/// <remarks>
/// Tangents are slopes in value units per time unit. An infinite tangent on either side of a
/// segment makes that segment a step: it holds the earlier key's value until the later key.
/// </remarks>
public struct Keyframe : IEquatable<Keyframe>
{
    /// <summary>Time of the key, in the curve's time units (seconds for clips).</summary>
    public float Time;
    /// <summary>Value of the curve at <see cref="Time"/>.</summary>
    public float Value;
    /// <summary>Slope of the curve arriving at the key.</summary>
    public float InTangent;
    /// <summary>Slope of the curve leaving the key.</summary>
    public float OutTangent;

    /// <summary>A key with flat tangents.</summary>
    public Keyframe(float time, float value) : this(time, value, 0f, 0f) { }

    /// <summary>A key with the given arriving and leaving slopes.</summary>
    public Keyframe(float time, float value, float inTangent, float outTangent)
    {
        Time = time;
        Value = value;
        InTangent = inTangent;
        OutTangent = outTangent;
    }

    /// <summary>Whether time, value and both tangents are exactly equal (NaN equals NaN).</summary>
    public readonly bool Equals(Keyframe other) =>
        Time.Equals(other.Time) && Value.Equals(other.Value) && InTangent.Equals(other.InTangent) && OutTangent.Equals(other.OutTangent);

    /// <inheritdoc />
    public override readonly bool Equals(object? obj) => obj is Keyframe other && Equals(other);

    /// <inheritdoc />
    public override readonly int GetHashCode() => HashCode.Combine(Time, Value, InTangent, OutTangent);

    /// <summary>Whether the keys are equal as in <see cref="Equals(Keyframe)"/>.</summary>
    public static bool operator ==(Keyframe a, Keyframe b) => a.Equals(b);

    /// <summary>Whether the keys differ as in <see cref="Equals(Keyframe)"/>.</summary>
    public static bool operator !=(Keyframe a, Keyframe b) => !a.Equals(b);

    /// <inheritdoc />
    public override readonly string ToString() => $"({Time}, {Value}, in {InTangent}, out {OutTangent})";
}
