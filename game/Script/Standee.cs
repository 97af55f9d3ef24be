using System.Numerics;
using Kelvora.Engine.Scenes;

namespace GameLogic;

/// <summary>A character that stands on the top of the column at its cell; the game keeps <see cref="Surface"/> current after edits.</summary>
public sealed class Standee : Behaviour
{
    /// <summary>The cell it stands on.</summary>
    public int X, Z;

    /// <summary>Height of its cell's top surface in world units.</summary>
    [NotStored] public float Surface = 1f;

    protected override void Update() => Transform.LocalPosition = new Vector3(X, Surface, Z);
}
