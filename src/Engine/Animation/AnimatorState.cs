namespace Kelvora.Engine.Animation;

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
