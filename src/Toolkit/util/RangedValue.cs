namespace Tilvane.RandomDesigner;

/// <summary>A range with a value in it.</summary>
public class RangedValue : Range
{
    [Kelvora.Engine.Scenes.Stored] private float _value;

    /// <summary>The value held; stored, not limited to the range.</summary>
    protected float value
    {
        get => _value;
        set => _value = value;
    }
}
