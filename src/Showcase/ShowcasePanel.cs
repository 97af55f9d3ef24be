/*
 * Builds a settings card at the right of a 1280 by 720 canvas. Build creates the canvas and event
 * system, then the card, and hands the row, text and image work to the small helpers below it.
 * Rows are placed by their distance from the card's top edge, while the button is placed from the
 * bottom. No state is kept here: the slider holds the volume, and listeners attached in Build
 * carry it to the label and the log.
 */
using System.Globalization;
using System.Numerics;
using Kelvora.Engine.Mathematics;
using Kelvora.Engine.Rendering;
using Kelvora.Engine.Runtime;
using Kelvora.Engine.Scenes;
using Kelvora.Engine.UI;

namespace Kelvora.Showcase;

/// <summary>The showcase's settings panel: a volume slider, the word "confirm" in three scripts and an apply button.</summary>
internal static class ShowcasePanel
{
    private static readonly Color Ink = Color.Hex(0x1E2440);
    private static readonly Color Muted = Color.Hex(0x7A8199);
    private static readonly Color Accent = Color.Hex(0x7463F0);

    /// <summary>
    /// Size of the visible card, without the margin its texture may add. Rows are 400 - 2 * 32 =
    /// 336 wide, a width the slider art repeats as a literal, so change them together.
    /// </summary>
    private const float ContentWidth = 400, ContentHeight = 460, Inset = 32;

    public static void Build(Scene scene)
    {
        var canvasObject = ScreenCanvas.Create("Canvas", scene, new Vector2(1280, 720));
        new SceneObject("Event System", scene).AddComponent<EventSystem>();

        var panelArt = CardArt.RoundedShape("panel", (int)ContentWidth, (int)ContentHeight,
            new CardArt.Style(Color.Hex(0xFAFBFE), Color.Hex(0xEDF0F7), 28, 26, 10, 0.5f));
        // The texture can be wider than the card drawn in it, with the surplus split between both
        // sides. Shifting right by that margin keeps the visible edge, not the texture's, 70 units
        // from the canvas edge.
        float margin = (panelArt.Width - ContentWidth) / 2;
        var panel = Widget("Panel", canvasObject, new(1, 0.5f), new(1, 0.5f), new(1, 0.5f), new(-70 + margin, 0), new(panelArt.Width, panelArt.Height));
        ImageOf(panel, panelArt);
        // Stretched over the panel and shrunk by the margin on each side, so that children measure
        // from the visible card.
        var content = Widget("Content", panel, Vector2.Zero, Vector2.One, new(0.5f, 0.5f), Vector2.Zero, new(-2 * margin, -2 * margin));

        Label(content, "Title", "Kelvora", 30, Ink, TextAnchor.MiddleLeft, top: 28, height: 40);
        Label(content, "Caption", "Cards stacked by sorting order", 15, Muted, TextAnchor.MiddleLeft, top: 68, height: 22);
        var divider = TopRow(content, "Divider", top: 108, height: 2);
        divider.AddComponent<Image>().Color = Color.Hex(0xDDE2EC);

        Label(content, "Volume Label", "Volume", 17, Ink, TextAnchor.MiddleLeft, top: 128, height: 26);
        var volumeValue = Label(content, "Volume Value", "", 17, Muted, TextAnchor.MiddleRight, top: 128, height: 26);
        var slider = BuildSlider(content, top: 162);
        // Attached before the value is set below, so that setting it can fill the empty label. The
        // invariant percent format puts a space before the sign, which is removed: 0.7 becomes
        // "70%".
        slider.OnValueChanged.AddListener(v => volumeValue.Value = v.ToString("P0", CultureInfo.InvariantCulture).Replace(" ", ""));
        slider.Value = 0.7f;

        Label(content, "Language Label", "Language", 17, Ink, TextAnchor.MiddleLeft, top: 212, height: 26);
        var chipArt = CardArt.RoundedShape("chip", 104, 56, new CardArt.Style(Color.Hex(0xF1F3FA), Color.Hex(0xE6E9F3), 14, 0, 0, 0));
        string[] words = ["确定", "確定", "Confirm"];
        string[] scripts = ["简体中文", "繁體中文", "English"];
        for (int i = 0; i < words.Length; i++)
        {
            // Chips are 104 wide with gaps of 12, so they start at 32, 148 and 264. The last ends
            // at 368, leaving the same inset of 32 on the right.
            float x = Inset + i * (104 + 12);
            var chip = Widget($"Chip {scripts[i]}", content, new(0, 1), new(0, 1), new(0, 1), new(x, -246), new(104, 56));
            ImageOf(chip, chipArt);
            var word = Widget("Word", chip, Vector2.Zero, Vector2.One, new(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
            Text.AddTo(word, words[i], 20, Ink, TextAnchor.MiddleCenter);
            var caption = Widget("Script", content, new(0, 1), new(0, 1), new(0, 1), new(x, -308), new(104, 20));
            Text.AddTo(caption, scripts[i], 13, Muted, TextAnchor.MiddleCenter);
        }

        var buttonArt = CardArt.RoundedShape("button", (int)(ContentWidth - 2 * Inset), 56, new CardArt.Style(Color.Hex(0x8B7BFF), Color.Hex(0x6651E0), 16, 10, 4, 0.35f));
        // Same correction as for the panel: lowering the button by its art's margin leaves the
        // visible shape 32 units above the card's bottom.
        float buttonMargin = (buttonArt.Width - (ContentWidth - 2 * Inset)) / 2;
        var buttonObject = Widget("Apply Button", content, new(0.5f, 0), new(0.5f, 0), new(0.5f, 0), new(0, 32 - buttonMargin), new(buttonArt.Width, buttonArt.Height));
        ImageOf(buttonObject, buttonArt);
        var button = buttonObject.AddComponent<Button>();
        var label = Widget("Label", buttonObject, Vector2.Zero, Vector2.One, new(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        var labelText = Text.AddTo(label, "Apply", 20, Color.White, TextAnchor.MiddleCenter);
        // Reads the slider at click time, so a later click logs the current volume; the label
        // stays "Applied".
        button.OnClick.AddListener(() =>
        {
            labelText.Value = "Applied";
            Log.Debug($"Showcase settings applied: volume {slider.Value:0.00}");
        });
    }

    private static Slider BuildSlider(SceneObject content, float top)
    {
        var sliderObject = TopRow(content, "Volume Slider", top, height: 28);
        var slider = sliderObject.AddComponent<Slider>();

        var trackArt = CardArt.RoundedShape("slider track", 336, 10, new CardArt.Style(Color.Hex(0xDCE1EC), Color.Hex(0xD3D9E6), 5, 0, 0, 0));
        var track = Widget("Background", sliderObject, new(0, 0.5f), new(1, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(0, 10));
        ImageOf(track, trackArt);

        var fillArea = Widget("Fill Area", sliderObject, new(0, 0.5f), new(1, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(0, 10));
        var fillArt = CardArt.RoundedShape("slider fill", 336, 10, new CardArt.Style(Color.Hex(0x9386FF), Accent, 5, 0, 0, 0));
        // Starts with no width, since both anchors sit at the left edge and the size delta is
        // zero; the slider receives this rectangle to drive.
        var fill = Widget("Fill", fillArea, Vector2.Zero, new(0, 1), new(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        ImageOf(fill, fillArt);
        slider.FillRect = fill.GetComponent<RectTransform>();

        var handleArea = Widget("Handle Slide Area", sliderObject, Vector2.Zero, Vector2.One, new(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        var handleArt = CardArt.RoundedShape("slider handle", 26, 26, new CardArt.Style(Color.White, Color.Hex(0xF0F1F7), 13, 5, 2, 0.45f));
        // The anchors stretch the handle over the row's height of 28, so the delta subtracts 28 to
        // end at the art's own height. Both 28s must match.
        var handle = Widget("Handle", handleArea, Vector2.Zero, new(0, 1), new(0.5f, 0.5f), Vector2.Zero, new(handleArt.Width, handleArt.Height - 28));
        ImageOf(handle, handleArt);
        slider.HandleRect = handle.GetComponent<RectTransform>();
        return slider;
    }

    /// <summary>A widget across the content's width, <paramref name="top"/> units below its top edge.</summary>
    private static SceneObject TopRow(SceneObject content, string name, float top, float height) =>
        Widget(name, content, new(0, 1), new(1, 1), new(0.5f, 1), new(0, -top), new(-2 * Inset, height));

    private static Text Label(SceneObject content, string name, string value, int size, Color color, TextAnchor alignment, float top, float height) =>
        Text.AddTo(TopRow(content, name, top, height), value, size, color, alignment);

    /// <summary>
    /// On an axis where the anchors coincide, sizeDelta is the size itself; where they differ, it
    /// is added to the stretched span, so negative values inset the widget.
    /// </summary>
    private static SceneObject Widget(string name, SceneObject parent, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 position, Vector2 sizeDelta) =>
        RectTransform.CreateChild(name, parent, anchorMin, anchorMax, pivot, position, sizeDelta).SceneObject;

    private static Image ImageOf(SceneObject obj, Texture2D art)
    {
        var image = obj.AddComponent<Image>();
        image.Sprite = Sprite.Create(art, new Rect(0, 0, art.Width, art.Height), new Vector2(0.5f, 0.5f));
        return image;
    }
}
