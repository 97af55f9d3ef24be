namespace Kelvora.Engine.Animation;

/// <summary>One test of a parameter that an <see cref="AnimatorState"/> needs to be entered.</summary>
public struct AnimatorCondition
{
    /// <summary>Name of the parameter tested.</summary>
    public string Parameter;
    /// <summary>The test.</summary>
    public AnimatorConditionMode Mode;
    /// <summary>The value numeric tests compare with.</summary>
    public float Threshold;

    /// <summary>A test of <paramref name="parameter"/> by <paramref name="mode"/>, against <paramref name="threshold"/> for numeric tests.</summary>
    public AnimatorCondition(string parameter, AnimatorConditionMode mode, float threshold = 0f)
    {
        Parameter = parameter;
        Mode = mode;
        Threshold = threshold;
    }
}

/// <summary>How an <see cref="AnimatorCondition"/> tests its parameter.</summary>
public enum AnimatorConditionMode
{
    /// <summary>A bool is true or a trigger is set.</summary>
    If,
    /// <summary>A bool is false or a trigger is not set.</summary>
    IfNot,
    /// <summary>A float or int is greater than the threshold.</summary>
    Greater,
    /// <summary>A float or int is less than the threshold.</summary>
    Less,
    /// <summary>An int equals the threshold.</summary>
    Equals,
    /// <summary>An int differs from the threshold.</summary>
    NotEqual,
}
