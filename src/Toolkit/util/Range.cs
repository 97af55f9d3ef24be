using Tilvane.Util;

namespace Tilvane.RandomDesigner;

/// <summary>A closed range [<see cref="Min"/>, <see cref="Max"/>] with random draws and conversions to and from fractions.</summary>
public class Range
{
    /// <summary>The lower end.</summary>
    public float Min;
    /// <summary>The upper end; 100 by default. A range with Max below Min is kept as given.</summary>
    public float Max = 100f;

    /// <summary>Uniform in [<see cref="Min"/>, <see cref="Max"/>].</summary>
    public float GetRandomValue() => RandomValues.Range(Min, Max);

    /// <summary><paramref name="value"/> limited to [<see cref="Min"/>, <see cref="Max"/>].</summary>
    public float Clamp(float value) => value < Min ? Min : value > Max ? Max : value;

    /// <summary>The point at fraction <paramref name="fZeroToOne"/> (clamped to [0, 1]) of the range.</summary>
    public float GetScaledValue(float fZeroToOne) => Min + Math.Clamp(fZeroToOne, 0f, 1f) * (Max - Min);

    /// <summary>The fraction of the range at which <paramref name="fValue"/> lies, clamped to [0, 1]; 0 for an empty range.</summary>
    public float GetRelativePosition(float fValue) => Max == Min ? 0f : Math.Clamp((fValue - Min) / (Max - Min), 0f, 1f);

    /// <summary><see cref="Max"/> minus <see cref="Min"/>; negative for an inverted range.</summary>
    public float ValueRange => Max - Min;
}
