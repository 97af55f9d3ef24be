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

    public string Name { get; set; }

    /// <summary>The <see cref="ColorProperty"/> tint: white until set.</summary>
    public Color Color
    {
        get => _colors.TryGetValue(ColorProperty, out var c) ? c : Color.White;
        set => _colors[ColorProperty] = value;
    }

    /// <summary>Name of the shader that reads the properties.</summary>
    public string Shader { get; set; }

    public void SetFloat(string name, float value) => _floats[name] = value;
    public void SetInt(string name, int value) => _ints[name] = value;
    public void SetVector(string name, Vector4 value) => _vectors[name] = value;
    public void SetColor(string name, Color value) => _colors[name] = value;

    /// <summary>The property's value, 0 when it was never set.</summary>
    public float GetFloat(string name) => _floats.GetValueOrDefault(name);
    public int GetInt(string name) => _ints.GetValueOrDefault(name);
    public Vector4 GetVector(string name) => _vectors.GetValueOrDefault(name);
    public Color GetColor(string name) => _colors.GetValueOrDefault(name);

    /// <summary>The colour property's value; false when it was never set.</summary>
    public bool TryGetColor(string name, out Color value) => _colors.TryGetValue(name, out value);

    public bool HasProperty(string name) =>
        _floats.ContainsKey(name) || _ints.ContainsKey(name) || _vectors.ContainsKey(name) || _colors.ContainsKey(name);
}
