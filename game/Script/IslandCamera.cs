using System.Numerics;
using Kelvora.Engine.Runtime;
using Kelvora.Engine.Scenes;

namespace GameLogic;

/// <summary>Keeps the map camera on its target, easing after it; a target far off is jumped to.</summary>
public sealed class IslandCamera : Behaviour
{
    /// <summary>How far the camera stands back from the point it looks at, along its view.</summary>
    private const float Distance = 60f;

    /// <summary>Beyond this the camera jumps rather than glides (a new target, a teleport).</summary>
    private const float JumpDistance = 30f;

    private Transform? _target;

    /// <summary>Looks at <paramref name="target"/> from now on, at once.</summary>
    public void Follow(Transform target)
    {
        _target = target;
        Transform.Position = Wanted(target);
    }

    private Vector3 Wanted(Transform target) =>
        target.Position + new Vector3(0, 0.5f, 0) - Vector3.Transform(Vector3.UnitZ, Transform.Rotation) * Distance;

    protected override void LateUpdate()
    {
        if (_target.Alive() is not { } target) return;
        var wanted = Wanted(target);
        var position = Transform.Position;
        float follow = 1f - MathF.Exp(-6f * Time.DeltaTime);
        Transform.Position = Vector3.Distance(position, wanted) > JumpDistance ? wanted : Vector3.Lerp(position, wanted, follow);
    }
}
