using Kelvora.Engine.Mathematics;
using Kelvora.Engine.Rendering;
using Kelvora.Engine.Scenes;

namespace Kelvora.Engine.UI;

/// <summary>Shows a sprite stretched over its rectangle, or a plain colour when it has no sprite.</summary>
public sealed class Image : Graphic
{
    [Stored] private Sprite? _sprite;

    /// <summary>The sprite shown; null fills the rectangle with <see cref="Graphic.Color"/>.</summary>
    public Sprite? Sprite
    {
        get => _sprite;
        set => _sprite = value;
    }

    /// <summary>Sizes the widget to the sprite's own size in pixels (one canvas unit a pixel); does nothing without a sprite.</summary>
    public void SetNativeSize()
    {
        if (_sprite == null) return;
        var rt = RectTransform;
        rt.SetSizeWithCurrentAnchors(RectTransform.Axis.Horizontal, _sprite.Rect.Width);
        rt.SetSizeWithCurrentAnchors(RectTransform.Axis.Vertical, _sprite.Rect.Height);
    }

    internal override void AppendDrawItems(List<DrawItem> items, Rect screenRect, float scale)
    {
        var sprite = _sprite.Alive();
        if (sprite == null)
        {
            items.Add(ItemAt(screenRect, DrawKind.SolidQuad, Color));
            return;
        }
        var item = ItemAt(screenRect, DrawKind.Quad, Color);
        item.Texture = sprite.Texture;
        item.Source = sprite.Rect;
        items.Add(item);
    }
}
