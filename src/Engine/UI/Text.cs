using Kelvora.Engine.Mathematics;
using Kelvora.Engine.Rendering;
using Kelvora.Engine.Scenes;

namespace Kelvora.Engine.UI;

/// <summary>A string drawn in its rectangle with a font size, colour and alignment; any script the backend's fonts cover (Chinese and Latin).</summary>
public sealed class Text : Graphic
{
    [Stored] private string _text = "";
    [Stored] private int _fontSize = 14;
    [Stored] private TextAnchor _alignment = TextAnchor.UpperLeft;

    /// <summary>Creates a text with dark grey colour.</summary>
    public Text() => Color = new Color(0.196f, 0.196f, 0.196f, 1f);

    /// <summary>Adds a text to <paramref name="obj"/> showing <paramref name="value"/> in the given size, colour and alignment: a label as scene building code makes one.</summary>
    public static Text AddTo(SceneObject obj, string value, int fontSize, Color color, TextAnchor alignment)
    {
        var text = obj.AddComponent<Text>();
        text.Value = value;
        text.FontSize = fontSize;
        text.Color = color;
        text.Alignment = alignment;
        return text;
    }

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
