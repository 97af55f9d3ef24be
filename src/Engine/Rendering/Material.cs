using System.Numerics;
using Kelvora.Engine.Mathematics;
using Kelvora.Engine.Scenes;

namespace Kelvora.Engine.Rendering;

/// <summary>
/// Named shader properties (floats, integers, vectors, colours) that a renderer hands to its
/// shader. The shaders themselves are content; the engine only keeps and copies the values.
/// </summary>
public sealed class Material : EngineObject
{
    private readonly Dictionary<string, float> _floats;
    private readonly Dictionary<string, int> _ints;
    private readonly Dictionary<string, Vector4> _vectors;
    private readonly Dictionary<string, Color> _colors;

    /// <summary>A material with no properties set, named <paramref name="name"/>, for <paramref name="shader"/>.</summary>
    public Material(string name = "Default-Sprite", string shader = "Sprites/Default")
    {
        Name = name;
        Shader = shader;
        _floats = new(StringComparer.Ordinal);
        _ints = new(StringComparer.Ordinal);
        _vectors = new(StringComparer.Ordinal);
        _colors = new(StringComparer.Ordinal);
    }

    /// <summary>A copy of <paramref name="source"/> with its own values, named "<c>name</c> (Instance)".</summary>
    public Material(Material source)
    {
        Name = source.Name + " (Instance)";
        Shader = source.Shader;
        _floats = new(source._floats, StringComparer.Ordinal);
        _ints = new(source._ints, StringComparer.Ordinal);
        _vectors = new(source._vectors, StringComparer.Ordinal);
        _colors = new(source._colors, StringComparer.Ordinal);
    }

    /// <summary>The property the sprite shader multiplies every pixel's colour by.</summary>
    public const string ColorProperty = "_Color";

    /// <summary>The material's name; a per-renderer copy carries its source's name with " (Instance)" added.</summary>
    public string Name { get; set; }

    /// <summary>The <see cref="ColorProperty"/> tint: white until set.</summary>
    public Color Color
    {
        get => _colors.TryGetValue(ColorProperty, out var c) ? c : Color.White;
        set => _colors[ColorProperty] = value;
    }

    /// <summary>Name of the shader that reads the properties.</summary>
    public string Shader { get; set; }

    /// <summary>Sets the float property <paramref name="name"/>, replacing an earlier value; names are case-sensitive.</summary>
    public void SetFloat(string name, float value) => _floats[name] = value;
    /// <summary>Sets the integer property <paramref name="name"/>, replacing an earlier value.</summary>
    public void SetInt(string name, int value) => _ints[name] = value;
    /// <summary>Sets the vector property <paramref name="name"/>, replacing an earlier value.</summary>
    public void SetVector(string name, Vector4 value) => _vectors[name] = value;
    /// <summary>Sets the colour property <paramref name="name"/>, replacing an earlier value; <see cref="ColorProperty"/> is the tint.</summary>
    public void SetColor(string name, Color value) => _colors[name] = value;

    /// <summary>The property's value, 0 when it was never set.</summary>
    public float GetFloat(string name) => _floats.GetValueOrDefault(name);
    /// <summary>The integer property's value, 0 when it was never set.</summary>
    public int GetInt(string name) => _ints.GetValueOrDefault(name);
    /// <summary>The vector property's value, (0, 0, 0, 0) when it was never set.</summary>
    public Vector4 GetVector(string name) => _vectors.GetValueOrDefault(name);
    /// <summary>The colour property's value, transparent black when it was never set (see <see cref="TryGetColor"/>).</summary>
    public Color GetColor(string name) => _colors.GetValueOrDefault(name);

    /// <summary>The colour property's value; false when it was never set.</summary>
    public bool TryGetColor(string name, out Color value) => _colors.TryGetValue(name, out value);

    /// <summary>Whether a property of any kind named <paramref name="name"/> has been set.</summary>
    public bool HasProperty(string name) =>
        _floats.ContainsKey(name) || _ints.ContainsKey(name) || _vectors.ContainsKey(name) || _colors.ContainsKey(name);
}
