namespace Kelvora.Engine.Animation;

/// <summary>What a clip does when its time passes its length.</summary>
public enum AnimationWrapMode
{
    /// <summary>Plays to the end, leaves the end pose applied and stops.</summary>
    Once,
    /// <summary>Starts again from the beginning.</summary>
    Loop,
    /// <summary>Plays back to the beginning, then forward again, and so on.</summary>
    PingPong,
    /// <summary>Holds the end pose and keeps playing until stopped.</summary>
    ClampForever,
}

/// <summary>A named animation: curves over a length of time and what happens at its end.</summary>
/// <remarks>Its fields are stored, so a player's clips travel with scene files and clones.</remarks>
public sealed class AnimationClip
{
    /// <summary>Name the player plays the clip by.</summary>
    public string Name = "";
    /// <summary>Length in seconds; 0 or more.</summary>
    public float Length;
    /// <summary>What happens at the end; <see cref="AnimationWrapMode.Once"/> by default.</summary>
    public AnimationWrapMode WrapMode;
    /// <summary>The animated values.</summary>
    public List<CurveBinding> Curves = new();

    /// <summary>An empty clip of length 0, for scene files to fill.</summary>
    public AnimationClip() { }

    /// <param name="name">Name the player plays the clip by.</param>
    /// <param name="length">Length in seconds.</param>
    /// <param name="wrapMode">What happens at the end.</param>
    public AnimationClip(string name, float length, AnimationWrapMode wrapMode = AnimationWrapMode.Once)
    {
        Name = name;
        Length = length;
        WrapMode = wrapMode;
    }

    /// <summary>Adds a curve bound to <paramref name="property"/> of the <paramref name="component"/> at <paramref name="path"/>; returns this clip.</summary>
    public AnimationClip Bind(string path, string component, string property, AnimationCurve curve)
    {
        Curves.Add(new CurveBinding(path, component, property, curve));
        return this;
    }

    /// <summary>The point of the clip to show after <paramref name="time"/> seconds of play, by the wrap mode.</summary>
    internal float SampleTime(float time)
    {
        if (Length <= 0f) return 0f;
        switch (WrapMode)
        {
            case AnimationWrapMode.Loop:
                float wrapped = time % Length;
                return wrapped < 0f ? wrapped + Length : wrapped;
            case AnimationWrapMode.PingPong:
                float cycle = time % (2f * Length);
                if (cycle < 0f) cycle += 2f * Length;
                return cycle <= Length ? cycle : 2f * Length - cycle;
            default:
                return Math.Clamp(time, 0f, Length);
        }
    }
}
