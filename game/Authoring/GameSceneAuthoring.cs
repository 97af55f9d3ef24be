using System.Numerics;
using GameLogic;
using Kelvora.Engine.Mathematics;
using Kelvora.Engine.Rendering;
using Kelvora.Engine.Scenes;
using Kelvora.Engine.UI;

namespace GameAuthoring;

/// <summary>
/// Builds the game's first scene, "GameScene": a welcome screen with the game's title, the loaded
/// hot-update assemblies, lines from the welcome table and a small orbiting emblem.
/// </summary>
public static class GameSceneAuthoring
{
    public const string SceneName = "GameScene";

    /// <summary>Address of the emblem picture the scene shows.</summary>
    public const string EmblemAddress = "Assets/AssetPackage/art/emblem.png";

    private static readonly Color Backdrop = Art.Hex(0x10162A);
    private static readonly Color Ink = Art.Hex(0xF2F4FB);
    private static readonly Color Muted = Art.Hex(0x97A0BD);
    private static readonly Color Accent = Art.Hex(0x8FE3C8);

    /// <summary>Builds the scene into a pending scene, with <paramref name="emblem"/> as the emblem's sprite.</summary>
    public static Scene Build(Sprite emblem)
    {
        var scene = SceneManager.CreatePendingScene(SceneName);

        var cameraObject = new SceneObject("Main Camera", scene) { Tag = Camera.MainCameraTag };
        cameraObject.Transform.Position = new Vector3(0, 0, -10);
        var camera = cameraObject.AddComponent<Camera>();
        camera.Orthographic = true;
        camera.OrthographicSize = 3.6f;
        camera.BackgroundColor = Backdrop;

        // Not named "Canvas": that name belongs to the launcher's kept-alive canvas, which this scene removes.
        var canvasObject = new SceneObject("GameCanvas", scene);
        canvasObject.AddComponent<Canvas>();
        var scaler = canvasObject.AddComponent<CanvasScaler>();
        scaler.ScaleMode = CanvasScaleMode.ScaleWithScreenSize;
        scaler.ReferenceResolution = new Vector2(1280, 720);
        scaler.MatchWidthOrHeight = 0.5f;

        var band = Widget("Top Band", canvasObject, new(0, 1), new(1, 1), new(0.5f, 1), Vector2.Zero, new(0, 6));
        band.AddComponent<Image>().Color = Accent;

        var emblemCentre = new Vector2(0, 172);
        var emblemObject = Widget("Emblem", canvasObject, new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), emblemCentre, new(emblem.Rect.Width, emblem.Rect.Height));
        emblemObject.AddComponent<Image>().Sprite = emblem;
        for (int i = 0; i < 3; i++)
        {
            var dot = Widget($"Orbit Dot {i + 1}", canvasObject, new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), emblemCentre, new(14 - 3 * i, 14 - 3 * i));
            dot.AddComponent<Image>().Color = Accent with { A = 1f - 0.3f * i };
            var orbit = dot.AddComponent<Orbit>();
            orbit.Radius = 74;
            orbit.Period = 2.4f;
            orbit.Phase = -0.06f * i;
        }

        Label(canvasObject, "Title", "Kelvora Sample Game", 46, Ink, new(0, 52), 60);
        var tagline = Label(canvasObject, "Tagline", "Reading the welcome table…", 20, Muted, new(0, 8), 30);

        var panel = Widget("Assembly Panel", canvasObject, new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 1), new(0, -30), new(460, 200));
        panel.AddComponent<Image>().Color = Art.Hex(0x1B2340);
        var header = Widget("Header", panel, new(0, 1), new(1, 1), new(0.5f, 1), new(0, -16), new(-48, 26));
        TextOf(header, "Hot-update assemblies", 18, Accent, TextAnchor.MiddleLeft);
        var list = Widget("Assembly List", panel, new(0, 0), new(1, 1), new(0.5f, 0.5f), new(0, -20), new(-48, -72));
        var assemblyList = TextOf(list, "(none loaded)", 18, Ink, TextAnchor.UpperLeft);

        var status = Label(canvasObject, "Status", "", 18, Muted, new(0, -300), 28);

        var game = new SceneObject("Game", scene);
        var welcome = game.AddComponent<WelcomeScreen>();
        welcome.AssemblyList = assemblyList;
        welcome.Tagline = tagline;
        welcome.Status = status;
        return scene;
    }

    internal static Text Label(SceneObject canvas, string name, string value, int size, Color color, Vector2 position, float height) =>
        TextOf(Widget(name, canvas, new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), position, new(900, height)), value, size, color, TextAnchor.MiddleCenter);

    internal static SceneObject Widget(string name, SceneObject parent, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 position, Vector2 sizeDelta) =>
        RectTransform.CreateChild(name, parent, anchorMin, anchorMax, pivot, position, sizeDelta).SceneObject;

    internal static Text TextOf(SceneObject obj, string value, int size, Color color, TextAnchor alignment)
    {
        var text = obj.AddComponent<Text>();
        text.Value = value;
        text.FontSize = size;
        text.Color = color;
        text.Alignment = alignment;
        return text;
    }
}
