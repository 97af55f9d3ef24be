using Kelvora.Engine.Mathematics;

namespace Kelvora.Engine.Rendering;

/// <summary>
/// The fill shader: shows a growing part of a sprite, horizontally or radially, with a soft edge.
/// Both drawing devices apply this rule (the window in a GPU shader written from it).
/// </summary>
/// <remarks>
/// Material properties: "_Progress" (0 shows nothing, 1 everything), "_FillMethod" (0 radial,
/// 1 horizontal), "_IsOppt" (1 fills the other way), "_FadeRange" (width of the soft edge as a
/// fraction of the fill, 0 for a hard edge), "_Slope" (horizontal fill only: how far the edge
/// leans per unit of height). A horizontal fill grows from the left edge to the right one
/// (opposite: from the right); a radial fill sweeps clockwise from the top around the centre
/// (opposite: counter-clockwise).
/// </remarks>
public static class SpriteFillShading
{
    /// <summary>The shader name a material uses to be drawn with the fill.</summary>
    public const string ShaderName = "Sprites/Fill";

    /// <summary>Whether <paramref name="material"/> is drawn with the fill.</summary>
    public static bool Uses(Material? material) => material is { Shader: ShaderName };

    /// <summary>How much (0 to 1) of the sprite's alpha shows at (<paramref name="u"/>, <paramref name="v"/>), both 0 to 1 across the sprite's rectangle.</summary>
    public static float Coverage(Material material, float u, float v)
    {
        float progress = material.GetFloat("_Progress");
        float fade = MathF.Max(0f, material.GetFloat("_FadeRange"));
        bool opposite = material.GetInt("_IsOppt") != 0;
        float x;
        if (material.GetInt("_FillMethod") == 1)
        {
            x = opposite ? 1f - u : u;
            x += material.GetFloat("_Slope") * (v - 0.5f);
        }
        else
        {
            x = MathF.Atan2(u - 0.5f, v - 0.5f) / MathF.Tau;
            if (x < 0) x += 1f;
            if (opposite) x = 1f - x;
        }
        return Coverage(x, progress, fade);
    }

    /// <summary>The fill at position <paramref name="x"/> along the fill (0 to 1) for a progress and soft-edge width.</summary>
    public static float Coverage(float x, float progress, float fade) =>
        fade > 0f ? Math.Clamp((progress * (1f + fade) - x) / fade, 0f, 1f) : (x <= progress && progress > 0f ? 1f : 0f);
}
