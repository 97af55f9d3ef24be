using System.Numerics;
using Kelvora.Engine.Mathematics;
using Kelvora.Engine.Rendering;
using Kelvora.Engine.Runtime;
using Kelvora.Engine.Scenes;

namespace GameLogic;

/// <summary>A glowing item to gather: it floats over its cell's top, bobbing, and its glow breathes.</summary>
public sealed class GlowItem : Behaviour
{
    /// <summary>The item's id in the map.</summary>
    public int Id;

    /// <summary>The cell it stands on.</summary>
    public int X, Z;

    /// <summary>The glow sprite behind the item, whose alpha breathes; optional.</summary>
    public SpriteRenderer? Glow;

    /// <summary>Height of its cell's top surface in world units; the game keeps it current after edits.</summary>
    [NotStored] public float Surface = 1f;

    protected override void Update()
    {
        float t = Time.TimeSinceStart * 2.4f + Id;
        Transform.LocalPosition = new Vector3(X, Surface + 0.12f + 0.08f * MathF.Sin(t), Z);
        if (Glow != null) Glow.Color = new Color(1, 1, 1, 0.55f + 0.35f * MathF.Sin(t * 1.3f));
    }
}
