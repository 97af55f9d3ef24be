using System.Globalization;
using Kelvora.Engine.Scenes;

namespace Tilvane.Util;

/// <summary>A closed range of floats from which random values are drawn.</summary>
public sealed class RandomBlock
{
    [Stored] private float fLeft;
    [Stored] private float fRight = 1f;

    /// <summary>The range [<paramref name="leftValue"/>, <paramref name="rightValue"/>]; [0, 1] by default.</summary>
    public RandomBlock(float leftValue = 0f, float rightValue = 1f) => SetValue(leftValue, rightValue);

    /// <summary>The lower end.</summary>
    public float Left => fLeft;
    /// <summary>The upper end.</summary>
    public float Right => fRight;
    /// <summary>The mean of the two ends.</summary>
    public float Middle => (fLeft + fRight) / 2f;

    /// <summary>A new uniform value in [<see cref="Left"/>, <see cref="Right"/>] on every read.</summary>
    public float Random => RandomValues.Range(fLeft, fRight);

    /// <summary>Replaces both ends; they are not reordered.</summary>
    public void SetValue(float leftValue, float rightValue)
    {
        fLeft = leftValue;
        fRight = rightValue;
    }

    /// <inheritdoc />
    public override string ToString() => string.Format(CultureInfo.InvariantCulture, "Random({0} ~ {1})", fLeft, fRight);
}
