namespace Kelvora.Engine.Animation;

/// <summary>The kind of value an <see cref="Animator"/> parameter holds.</summary>
public enum AnimatorParameterType
{
    /// <summary>A single-precision number.</summary>
    Float,
    /// <summary>A 32-bit whole number.</summary>
    Int,
    /// <summary>True or false.</summary>
    Bool,
    /// <summary>A flag that stays set until a state change uses it or it is reset.</summary>
    Trigger,
}

/// <summary>A declared parameter of an <see cref="Animator"/> and its starting value.</summary>
public sealed class AnimatorParameter
{
    /// <summary>Name the parameter is set and read by.</summary>
    public string Name = "";
    /// <summary>The kind of value.</summary>
    public AnimatorParameterType Type;
    /// <summary>Starting value of a float parameter.</summary>
    public float DefaultFloat;
    /// <summary>Starting value of an int parameter.</summary>
    public int DefaultInt;
    /// <summary>Starting value of a bool parameter.</summary>
    public bool DefaultBool;

    /// <summary>An unnamed float parameter, for scene files to fill.</summary>
    public AnimatorParameter() { }

    /// <summary>A parameter named <paramref name="name"/> of <paramref name="type"/>, starting at 0 or false.</summary>
    public AnimatorParameter(string name, AnimatorParameterType type)
    {
        Name = name;
        Type = type;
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

/// <summary>A state of an <see cref="Animator"/>: a clip to play while its conditions hold.</summary>
public sealed class AnimatorState
{
    /// <summary>Name of the state.</summary>
    public string Name = "";
    /// <summary>Clip of the object's <see cref="AnimationPlayer"/> to play on entry; empty for none.</summary>
    public string Clip = "";
    /// <summary>All must hold for the state to be chosen; a state without conditions always may be.</summary>
    public AnimatorCondition[] Conditions = [];
    /// <summary>Whether the animator stays in this state until its clip stops playing, whatever the parameters say.</summary>
    public bool WaitForClip;

    /// <summary>An unnamed state without clip or conditions, for scene files to fill.</summary>
    public AnimatorState() { }

    /// <summary>A state named <paramref name="name"/> that plays <paramref name="clip"/> while all <paramref name="conditions"/> hold.</summary>
    public AnimatorState(string name, string clip, params AnimatorCondition[] conditions)
    {
        Name = name;
        Clip = clip;
        Conditions = conditions;
    }
}
