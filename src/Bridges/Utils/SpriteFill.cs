using System.Numerics;
using Kelvora.Engine.Rendering;
using Kelvora.Engine.Scenes;

namespace Core.Utils;

/// <summary>
/// Hands the fill settings of a sprite (progress, direction, soft edge, slant, radial or
/// horizontal) to the sprite renderer's own material and sets it to the fill shader
/// (<see cref="SpriteFillShading"/>), which draws only the filled part.
/// </summary>
public sealed class SpriteFill : Behaviour
{
    /// <summary>How much of the sprite shows, 0 (none) to 1 (all); the material's "_Progress".</summary>
    public float m_progress;
    /// <summary>Whether the sprite's rectangle is a part of an atlas texture ("_UseSpriteAtlas"); its rectangle goes to "_AtlasPosition".</summary>
    public bool m_isUseSpriteAltas = true;
    /// <summary>Whether the fill runs the other way ("_IsOppt").</summary>
    public bool m_isOppisite;
    /// <summary>Width of the soft edge at the fill's front, as a share of the sprite ("_FadeRange").</summary>
    public float m_fadeRange;
    /// <summary>The fill's shape ("_FillMethod").</summary>
    public FillMode m_fillMode;
    /// <summary>Slant of a horizontal fill's front ("_Slope"); 0 is upright.</summary>
    public float m_slope;

    /// <inheritdoc/>
    protected override void OnCreated() => FlushProperty();

    /// <summary>Writes the fields to the renderer's own material; call again after changing them.</summary>
    /// <exception cref="InvalidOperationException">The object has no sprite renderer.</exception>
    public void FlushProperty()
    {
        var renderer = SceneObject.GetComponent<SpriteRenderer>()
            ?? throw new InvalidOperationException($"{nameof(SpriteFill)} on \"{SceneObject.Name}\": the object has no {nameof(SpriteRenderer)}");
        var material = renderer.Material;
        // The fill shader reads these properties; both drawing devices apply it.
        material.Shader = SpriteFillShading.ShaderName;
        var rect = renderer.Sprite?.Rect ?? default;
        material.SetVector("_AtlasPosition", new Vector4(rect.X, rect.Y, rect.Width, rect.Height));
        material.SetInt("_UseSpriteAtlas", m_isUseSpriteAltas ? 1 : 0);
        material.SetInt("_IsOppt", m_isOppisite ? 1 : 0);
        material.SetFloat("_FadeRange", m_fadeRange);
        material.SetFloat("_Progress", m_progress);
        material.SetFloat("_Slope", m_slope);
        material.SetInt("_FillMethod", (int)m_fillMode);
    }
}
