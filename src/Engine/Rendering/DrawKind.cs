namespace Kelvora.Engine.Rendering;

/// <summary>What a draw item draws.</summary>
public enum DrawKind
{
    /// <summary>A textured quad: <see cref="DrawItem.Texture"/>'s <see cref="DrawItem.Source"/> mapped onto the four corners.</summary>
    Quad,
    /// <summary>A quad filled with <see cref="DrawItem.Color"/>.</summary>
    SolidQuad,
    /// <summary>A line of text laid out in <see cref="DrawItem.TextRect"/>.</summary>
    Text,
}
