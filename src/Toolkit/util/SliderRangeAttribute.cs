namespace Tilvane.RandomDesigner;

/// <summary>Editor hint: the limits a range's slider offers.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class SliderRangeAttribute(float minLimit, float maxLimit) : Attribute
{
    /// <summary>The slider's lowest value.</summary>
    public float minLimit = minLimit;
    /// <summary>The slider's highest value.</summary>
    public float maxLimit = maxLimit;
}
