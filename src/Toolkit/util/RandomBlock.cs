using System.Globalization;
using Kelvora.Engine.Scenes;

namespace Tilvane.Util;

/// <summary>A closed range of floats from which random values are drawn.</summary>
public sealed class RandomBlock
{
    [Stored] private float fLeft;
    [Stored] private float fRight = 1f;

    public RandomBlock(float leftValue = 0f, float rightValue = 1f) => SetValue(leftValue, rightValue);

    public float Left => fLeft;
    public float Right => fRight;
    public float Middle => (fLeft + fRight) / 2f;

    /// <summary>A new uniform value in [<see cref="Left"/>, <see cref="Right"/>] on every read.</summary>
    public float Random => RandomValues.Range(fLeft, fRight);

    public void SetValue(float leftValue, float rightValue)
    {
        fLeft = leftValue;
        fRight = rightValue;
    }

    public override string ToString() => string.Format(CultureInfo.InvariantCulture, "Random({0} ~ {1})", fLeft, fRight);
}
