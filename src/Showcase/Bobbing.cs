using System.Numerics;
using Kelvora.Engine.Runtime;
using Kelvora.Engine.Scenes;

namespace Kelvora.Showcase;

/// <summary>Moves its object gently up and down around where it started.</summary>
public sealed class Bobbing : Behaviour
{
    /// <summary>Height of the swing in world units.</summary>
    public float Amplitude = 0.06f;

    /// <summary>Seconds per full swing.</summary>
    public float Period = 3f;

    /// <summary>Where in the swing the object starts, 0 to 1.</summary>
    public float Phase;

    private Vector3 _rest;

    protected override void Start() => _rest = Transform.LocalPosition;

    protected override void Update()
    {
        float angle = (Time.TimeSinceStart / Period + Phase) * MathF.Tau;
        Transform.LocalPosition = _rest + new Vector3(0, Amplitude * MathF.Sin(angle), 0);
    }
}
