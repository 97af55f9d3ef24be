namespace Kelvora.Engine.Animation;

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
