using System.Numerics;
using Kelvora.Engine.Mathematics;
using Kelvora.Engine.Rendering;
using Kelvora.Engine.Serialization;

namespace Kelvora.Engine.Content;

/// <summary>Pictures as sprites covering the whole texture, pivot in the middle, 100 pixels per unit.</summary>
public sealed class SpriteProvider : IAssetProvider
{
    private readonly TextureProvider _textures = new();

    /// <inheritdoc />
    public Type ResultType => typeof(Sprite);

    /// <inheritdoc />
    public object Load(ContentLocation location, byte[] bytes, IAssetResolver resolver)
    {
        var texture = (Texture2D)_textures.Load(location, bytes, resolver);
        var sprite = Sprite.Create(texture, new Rect(0, 0, texture.Width, texture.Height), new Vector2(0.5f, 0.5f));
        sprite.Name = texture.Name;
        return sprite;
    }
}
