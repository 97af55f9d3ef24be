using System.Numerics;
using Kelvora.Engine.Mathematics;
using Kelvora.Engine.Rendering;
using Kelvora.Engine.Scenes;
using Kelvora.Engine.UI;

namespace Kelvora.Launcher;

/// <summary>The widgets the launcher scenes are built from: canvases, placed nodes, pictures, texts, dialogs and their confirm button.</summary>
internal static class LauncherWidgets
{
    /// <summary>Height of a dialog's title band, in canvas units.</summary>
    internal const int HeaderHeight = 96;

    /// <summary>Largest font size of a confirm button's label.</summary>
    internal const int ButtonLabelSize = 36;

    /// <summary>Room kept free inside a confirm button's rim on the left and right, in canvas units.</summary>
    internal const int ButtonLabelInset = 26;

    /// <summary>The picture of a dialog's frame for a dialog of <paramref name="size"/>, its shadow included.</summary>
    internal static Texture2D DialogFrame(Vector2 size) => LauncherArt.DialogFrame((int)size.X, (int)size.Y, HeaderHeight);

    /// <summary>
    /// A dialog in <paramref name="frame"/> (drawn by <see cref="DialogFrame"/>, its size less the
    /// shadow is the dialog's): a dimmer over the screen that also stops clicks behind it, the frame, and the title "Text".
    /// </summary>
    internal static SceneObject Dialog(string name, SceneObject parent, Texture2D frame, string title = "")
    {
        int m = LauncherArt.FrameShadowMargin;
        var size = new Vector2(frame.Width - 2 * m, frame.Height - 2 * m);
        var dialog = Node(name, parent, anchor: new(0.5f, 0.5f), pivot: new(0.5f, 0.5f), position: Vector2.Zero, size: size);
        var dimmer = Node("mask", dialog, anchor: new(0.5f, 0.5f), pivot: new(0.5f, 0.5f), position: Vector2.Zero, size: new(8000, 8000)).AddComponent<Image>();
        dimmer.Color = new Color(0, 0, 0, 0.55f);
        ShowSprite(Node("frame", dialog, anchor: new(0.5f, 0.5f), pivot: new(0.5f, 0.5f), position: Vector2.Zero, size: size + new Vector2(2 * m)), frame);
        AddText(Node("Text", dialog, new(0, 1), new(1, 1), new(0.5f, 1f), Vector2.Zero, new(0, HeaderHeight)), title, 40, LauncherArt.PaleGold);
        return dialog;
    }

    /// <summary>The dialog's "BtnSure" at its bottom showing <paramref name="picture"/> (<see cref="LauncherArt.ConfirmButton"/>), with its label in the child "Text".</summary>
    internal static void ConfirmButton(SceneObject dialog, string label, Texture2D picture)
    {
        var button = Node("BtnSure", dialog, anchor: new(0.5f, 0f), pivot: new(0.5f, 0f), position: new(0, 36), size: new(300, 92));
        ShowSprite(button, picture);
        button.AddComponent<Button>();
        // Labels such as the installer's "download (about 85.3M)" are longer than the button: they shrink to fit inside its rim.
        var text = Node("Text", button, Vector2.Zero, Vector2.One, new(0.5f, 0.5f), Vector2.Zero, new(-ButtonLabelInset * 2, 0));
        AddText(text, label, ButtonLabelSize, LauncherArt.DeepBrown);
        FitText(text, ButtonLabelSize);
    }

    /// <summary>Shrinks the text on <paramref name="obj"/> from <paramref name="size"/> (down to 16) until its longest line fits its width, since texts do not wrap.</summary>
    internal static void FitText(SceneObject obj, int size)
    {
        var fit = obj.AddComponent<TextFit>();
        fit.MaxFontSize = size;
        fit.MinFontSize = 16;
    }

    /// <summary>A child filling its parent, less <paramref name="inset"/> units on every side.</summary>
    internal static SceneObject Stretched(string name, SceneObject parent, float inset = 0) =>
        Node(name, parent, Vector2.Zero, Vector2.One, new(0.5f, 0.5f), Vector2.Zero, new(-2 * inset, -2 * inset));

    internal static SceneObject Node(string name, SceneObject parent, Vector2 anchor, Vector2 pivot, Vector2 position, Vector2 size) =>
        Node(name, parent, anchor, anchor, pivot, position, size);

    internal static SceneObject Node(string name, SceneObject parent, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 position, Vector2 sizeDelta) =>
        RectTransform.CreateChild(name, parent, anchorMin, anchorMax, pivot, position, sizeDelta).SceneObject;

    internal static RectTransform RectTransformOf(SceneObject obj) => obj.GetComponent<RectTransform>()!;

    internal static Image ShowSprite(SceneObject obj, Texture2D texture)
    {
        var image = obj.AddComponent<Image>();
        image.Sprite = Sprite.Create(texture, new Rect(0, 0, texture.Width, texture.Height), new Vector2(0.5f, 0.5f));
        return image;
    }

    internal static void AddText(SceneObject obj, string value, int fontSize, Color color, TextAnchor alignment = TextAnchor.MiddleCenter) =>
        Text.AddTo(obj, value, fontSize, color, alignment).RaycastTarget = false;
}
