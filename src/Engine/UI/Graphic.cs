using Kelvora.Engine.Mathematics;
using Kelvora.Engine.Rendering;
using Kelvora.Engine.Scenes;

namespace Kelvora.Engine.UI;

/// <summary>A widget that draws something in its rectangle and can catch the pointer.</summary>
/// <remarks>
/// It draws and catches the pointer only while it is enabled on an active object under an
/// enabled canvas. Adding it adds a <see cref="UI.RectTransform"/> to its object when it has none.
/// </remarks>
public abstract class Graphic : Behaviour
{
    [Stored] private Color _color = Color.White;
    [Stored] private bool _raycastTarget = true;

    /// <summary>Tint of the widget; white by default.</summary>
    public Color Color
    {
        get => _color;
        set => _color = value;
    }

    /// <summary>Whether the pointer can hit this widget; true by default.</summary>
    public bool RaycastTarget
    {
        get => _raycastTarget;
        set => _raycastTarget = value;
    }

    /// <summary>The rectangle transform of the widget's object.</summary>
    public RectTransform RectTransform => RectTransform.Of(SceneObject);

    /// <summary>Appends what the widget draws at <paramref name="screenRect"/>; <paramref name="scale"/> is screen pixels per widget unit.</summary>
    internal abstract void AppendDrawItems(List<DrawItem> items, Rect screenRect, float scale);

    /// <inheritdoc/>
    protected override void OnCreated() => RectTransform.Of(SceneObject);

    /// <summary>A draw item whose corners are those of <paramref name="r"/>.</summary>
    private protected static DrawItem ItemAt(Rect r, DrawKind kind, Color color) => new()
    {
        Kind = kind,
        Color = color,
        P0 = new(r.XMin, r.YMin),
        P1 = new(r.XMax, r.YMin),
        P2 = new(r.XMax, r.YMax),
        P3 = new(r.XMin, r.YMax),
    };
}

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

/// <summary>A string drawn in its rectangle with a font size, colour and alignment; any script the backend's fonts cover (Chinese and Latin).</summary>
public sealed class Text : Graphic
{
    [Stored] private string _text = "";
    [Stored] private int _fontSize = 14;
    [Stored] private TextAnchor _alignment = TextAnchor.UpperLeft;

    /// <summary>Creates a text with dark grey colour.</summary>
    public Text() => Color = new Color(0.196f, 0.196f, 0.196f, 1f);

    /// <summary>The string shown; null is taken as "".</summary>
    public string Value
    {
        get => _text;
        set => _text = value ?? "";
    }

    /// <summary>Font size in canvas units (pixels of the reference layout); 14 by default.</summary>
    public int FontSize
    {
        get => _fontSize;
        set
        {
            if (value <= 0) throw new ArgumentOutOfRangeException(nameof(value), value, $"{this}: font size must be positive");
            _fontSize = value;
        }
    }

    /// <summary>Where the text sits in its rectangle; upper left by default.</summary>
    public TextAnchor Alignment
    {
        get => _alignment;
        set => _alignment = value;
    }

    internal override void AppendDrawItems(List<DrawItem> items, Rect screenRect, float scale)
    {
        if (_text.Length == 0) return;
        var item = ItemAt(screenRect, DrawKind.Text, Color);
        item.Text = _text;
        item.FontSize = _fontSize * scale;
        item.Alignment = _alignment;
        item.TextRect = screenRect;
        items.Add(item);
    }
}
