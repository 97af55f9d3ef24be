using System.Numerics;

namespace Kelvora.Engine.Mathematics;

/// <summary>Shared numeric helpers whose exact results other modules and stored data rely on.</summary>
public static class MathUtil
{
    /// <summary>Squared length below which two vectors or colours count as equal.</summary>
    public const float EqualityEpsilonSquared = 9.9999994e-11f;

    /// <summary>Radians per degree.</summary>
    public const float Deg2Rad = 0.017453292f;
    /// <summary>Degrees per radian.</summary>
    public const float Rad2Deg = 57.29578f;

    /// <summary>
    /// Rounds half to even through a 32-bit signed integer. Values beyond the range saturate;
    /// positive infinity and NaN give <see cref="int.MinValue"/>, as the conversion of the
    /// original platform does.
    /// </summary>
    public static int RoundToInt(float value) => RoundToInt((double)value);

    /// <inheritdoc cref="RoundToInt(float)"/>
    public static int RoundToInt(double value)
    {
        if (double.IsNaN(value) || double.IsPositiveInfinity(value)) return int.MinValue;
        double rounded = Math.Round(value, MidpointRounding.ToEven);
        if (rounded >= int.MaxValue) return int.MaxValue;
        if (rounded <= int.MinValue) return int.MinValue;
        return (int)rounded;
    }

    /// <summary>Whether two vectors are equal within <see cref="EqualityEpsilonSquared"/>.</summary>
    public static bool Approximately(Vector3 a, Vector3 b) => Vector3.DistanceSquared(a, b) < EqualityEpsilonSquared;

    /// <inheritdoc cref="Approximately(Vector3, Vector3)"/>
    public static bool Approximately(Vector2 a, Vector2 b) => Vector2.DistanceSquared(a, b) < EqualityEpsilonSquared;

    /// <summary>Float comparison with a tolerance scaled to the magnitude of the operands.</summary>
    public static bool Approximately(float a, float b) =>
        MathF.Abs(b - a) < MathF.Max(1e-6f * MathF.Max(MathF.Abs(a), MathF.Abs(b)), float.Epsilon * 8);

    /// <summary><paramref name="v"/> limited to 0..1; NaN stays NaN.</summary>
    public static float Clamp01(float v) => v < 0 ? 0 : v > 1 ? 1 : v;

    /// <summary>The value <paramref name="t"/> of the way from <paramref name="a"/> to <paramref name="b"/>, with t clamped to 0..1.</summary>
    public static float Lerp(float a, float b, float t) => a + (b - a) * Clamp01(t);

    /// <summary>How far <paramref name="v"/> lies from <paramref name="a"/> toward <paramref name="b"/>, clamped to 0..1; 0 when a equals b.</summary>
    public static float InverseLerp(float a, float b, float v) => a == b ? 0 : Clamp01((v - a) / (b - a));

    /// <summary>Moves <paramref name="current"/> towards <paramref name="target"/> by at most <paramref name="maxDelta"/>.</summary>
    public static Vector3 MoveTowards(Vector3 current, Vector3 target, float maxDelta)
    {
        Vector3 d = target - current;
        float len = d.Length();
        if (len <= maxDelta || len == 0) return target;
        return current + d / len * maxDelta;
    }
}
