namespace Tilvane.Isometric;

/// <summary>A value that can be read and written as one float.</summary>
public interface IFloatValue
{
    /// <summary>The value.</summary>
    float FloatValue { get; set; }
}
