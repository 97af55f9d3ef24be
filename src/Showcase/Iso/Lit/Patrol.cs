using System.Numerics;
using Kelvora.Engine.Runtime;
using Kelvora.Engine.Scenes;

namespace Kelvora.Showcase.Iso;

/// <summary>Walks its object back and forth between two points at a steady speed.</summary>
public sealed class Patrol : Behaviour
{
    /// <summary>One end of the walk (world units).</summary>
    public Vector3 From;
    /// <summary>The other end of the walk (world units).</summary>
    public Vector3 To;
    /// <summary>World units per second.</summary>
    public float Speed = 0.8f;

    private float _travelled;

    protected override void Update()
    {
        float length = Vector3.Distance(From, To);
        if (length <= 0f) return;
        _travelled = (_travelled + Speed * Time.DeltaTime) % (2f * length);
        float along = _travelled <= length ? _travelled : 2f * length - _travelled;
        Transform.Position = Vector3.Lerp(From, To, along / length);
    }
}
