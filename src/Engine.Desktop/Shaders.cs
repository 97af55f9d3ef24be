/*
 * Compiles two fragment shaders from embedded GLSL and feeds them their uniforms. The constructor
 * needs an open window, since it compiles on the GPU and looks up each uniform's location once;
 * SetFill and SetCutoff then upload values through those locations. Uniforms belong to the shader,
 * not to a sprite, so sprites with different values cannot share one draw batch.
 */
using Kelvora.Engine.Rendering;
using Raylib_cs;

namespace Kelvora.Engine.Desktop;

/// <summary>
/// The window's two shaders beside the window library's default one: the mask shader, which
/// writes a sprite's shape into the stencil buffer, and the fill shader of <see cref="SpriteFillShading"/>.
/// </summary>
internal sealed class Shaders : IDisposable
{
    // Written from SpriteFillShading: the same positions along the fill, the same soft edge.
    private const string FillSource = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 spriteRect;
        uniform float progress;
        uniform float fade;
        uniform float slope;
        uniform int method;
        uniform int opposite;
        out vec4 finalColor;
        void main()
        {
            vec4 texel = texture(texture0, fragTexCoord) * fragColor;
            vec2 uv = (fragTexCoord - spriteRect.xy) / spriteRect.zw;
            float x;
            if (method == 1) {
                x = opposite == 1 ? 1.0 - uv.x : uv.x;
                x += slope * (uv.y - 0.5);
            } else {
                x = atan(uv.x - 0.5, uv.y - 0.5) / 6.2831853;
                if (x < 0.0) x += 1.0;
                if (opposite == 1) x = 1.0 - x;
            }
            float cover = fade > 0.0 ? clamp((progress * (1.0 + fade) - x) / fade, 0.0, 1.0) : ((x <= progress && progress > 0.0) ? 1.0 : 0.0);
            finalColor = vec4(texel.rgb, texel.a * cover);
        }
        """;

    /// <summary>
    /// Discarded pixels leave the stencil untouched, which is how the sprite's shape gets there.
    /// Only the texture's alpha counts, not the sprite's tint: with a cutoff of 0.5, alpha 0.4 is
    /// dropped and 0.5 is kept.
    /// </summary>
    private const string MaskSource = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform float cutoff;
        out vec4 finalColor;
        void main()
        {
            if (texture(texture0, fragTexCoord).a < cutoff) discard;
            finalColor = vec4(1.0);
        }
        """;

    public readonly Shader Fill;
    public readonly Shader Mask;
    private readonly int _rect, _progress, _fade, _slope, _method, _opposite, _cutoff;

    public Shaders()
    {
        // Passing null for the vertex stage selects the window library's default one, which
        // supplies fragTexCoord and fragColor.
        Fill = Raylib.LoadShaderFromMemory(null, FillSource);
        Mask = Raylib.LoadShaderFromMemory(null, MaskSource);
        _rect = Raylib.GetShaderLocation(Fill, "spriteRect");
        _progress = Raylib.GetShaderLocation(Fill, "progress");
        _fade = Raylib.GetShaderLocation(Fill, "fade");
        _slope = Raylib.GetShaderLocation(Fill, "slope");
        _method = Raylib.GetShaderLocation(Fill, "method");
        _opposite = Raylib.GetShaderLocation(Fill, "opposite");
        _cutoff = Raylib.GetShaderLocation(Mask, "cutoff");
    }

    /// <summary>Whether both shaders compiled.</summary>
    public bool Ready => Raylib.IsShaderValid(Fill) && Raylib.IsShaderValid(Mask);

    /// <summary>Sets the fill uniforms from a material; <paramref name="spriteRect"/> is the sprite's rectangle in texture coordinates (x, y, width, height).</summary>
    public void SetFill(Rendering.Material material, System.Numerics.Vector4 spriteRect)
    {
        // The shader divides by the rectangle's size to get 0 to 1 across the sprite, so width and
        // height must not be zero. With x 0.25 and width 0.5, texture coordinate 0.5 becomes 0.5.
        Raylib.SetShaderValue(Fill, _rect, spriteRect, ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(Fill, _progress, material.GetFloat("_Progress"), ShaderUniformDataType.Float);
        // A negative range becomes 0, which selects the hard edge. With fade 0.2 and progress 0.5
        // the edge value is 0.6: position 0.4 is fully shown, 0.5 half and 0.6 hidden.
        Raylib.SetShaderValue(Fill, _fade, MathF.Max(0f, material.GetFloat("_FadeRange")), ShaderUniformDataType.Float);
        Raylib.SetShaderValue(Fill, _slope, material.GetFloat("_Slope"), ShaderUniformDataType.Float);
        // 1 fills along x, tilted by slope; any other value becomes 0 and fills by angle around
        // the centre, where slope has no effect.
        Raylib.SetShaderValue(Fill, _method, material.GetInt("_FillMethod") == 1 ? 1 : 0, ShaderUniformDataType.Int);
        // The shader compares with exactly 1, so any nonzero value is turned into 1; angular
        // position 0.25 then becomes 0.75.
        Raylib.SetShaderValue(Fill, _opposite, material.GetInt("_IsOppt") != 0 ? 1 : 0, ShaderUniformDataType.Int);
    }

    public void SetCutoff(float cutoff) => Raylib.SetShaderValue(Mask, _cutoff, cutoff, ShaderUniformDataType.Float);

    /// <summary>
    /// Must run while the window's GL context still exists; Fill and Mask are unusable afterwards.
    /// </summary>
    public void Dispose()
    {
        Raylib.UnloadShader(Fill);
        Raylib.UnloadShader(Mask);
    }
}
