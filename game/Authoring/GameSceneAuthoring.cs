using System.Numerics;
using GameLogic;
using Kelvora.Engine.Mathematics;
using Kelvora.Engine.Rendering;
using Kelvora.Engine.Scenes;
using Kelvora.Engine.UI;
using Tilvane.Isometric;

namespace GameAuthoring;

/// <summary>
/// Builds the game's scene, "GameScene": the map camera, the HUD (title, keys, tool, cell, frame
/// rate, glow stone counter, message and version lines), the finish screen and the object that
/// runs <see cref="IslandGame"/>, which loads the island itself when the scene starts.
/// </summary>
public static class GameSceneAuthoring
{
    public const string SceneName = "GameScene";

    private static readonly Color Ink = Color.Hex(0xF2F4FB);
    private static readonly Color Muted = Color.Hex(0xB8C0DA);
    private static readonly Color Accent = Color.Hex(0x9CF6FF);
    private static readonly Color Panel = new(0.06f, 0.08f, 0.13f, 0.78f);

    /// <summary>Builds the scene into a pending scene.</summary>
    public static Scene Build()
    {
        var scene = SceneManager.CreatePendingScene(SceneName);

        var cameraObject = new SceneObject("Main Camera", scene) { Tag = Camera.MainCameraTag };
        var rotation = Rotation.Euler(30, -45, 0);
        cameraObject.Transform.Rotation = rotation;
        cameraObject.Transform.Position = new Vector3(18, 1.5f, 22) - Vector3.Transform(Vector3.UnitZ, rotation) * 60f;
        var camera = cameraObject.AddComponent<Camera>();
        camera.Orthographic = true;
        camera.OrthographicSize = 360f / IsoArt.PixelsPerUnit;
        camera.FarClipPlane = 200f;
        camera.BackgroundColor = Color.Hex(0x14304A);

        // Not named "Canvas": that name belongs to the launcher's kept-alive canvas, which the game removes.
        var canvasObject = ScreenCanvas.Create("GameCanvas", scene, new Vector2(1280, 720));

        new SceneObject("EventSystem", scene).AddComponent<EventSystem>();

        var hud = Widget("HUD", canvasObject, new(0, 1), new(0, 1), new(0, 1), new(14, -14), new(380, 196));
        hud.AddComponent<Image>().Color = Panel;
        var game = new SceneObject("Island", scene).AddComponent<IslandGame>();
        game.MapCamera = camera;
        game.HudCanvas = canvasObject;
        game.TitleText = Line(hud, "Title", 22, Accent, new(14, -10), new(352, 28));
        game.KeysText = Line(hud, "Keys", 14, Ink, new(14, -42), new(352, 84));
        game.ToolText = Line(hud, "Tool", 15, Color.Hex(0xF2C66D), new(14, -128), new(352, 20));
        game.CellText = Line(hud, "Cell", 14, Muted, new(14, -150), new(352, 20));
        game.FpsText = Line(hud, "Frame Rate", 14, Muted, new(14, -170), new(352, 20));

        var counter = Widget("Counter Panel", canvasObject, new(1, 1), new(1, 1), new(1, 1), new(-14, -14), new(250, 44));
        counter.AddComponent<Image>().Color = Panel;
        game.CounterText = Line(counter, "Counter", 20, Accent, new(12, -10), new(226, 26));

        var bottom = Widget("Message Panel", canvasObject, new(0, 0), new(1, 0), new(0.5f, 0), new(0, 12), new(-28, 52));
        bottom.AddComponent<Image>().Color = Panel;
        game.MessageText = Line(bottom, "Message", 15, Ink, new(12, -6), new(1180, 22));
        game.VersionText = Line(bottom, "Version", 13, Muted, new(12, -28), new(1180, 20));

        var finish = Widget("Finish", canvasObject, new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(560, 260));
        finish.AddComponent<Image>().Color = new Color(0.05f, 0.1f, 0.16f, 0.92f);
        var finishText = Widget("Finish Text", finish, new(0, 0), new(1, 1), new(0.5f, 0.5f), new(0, 34), new(-40, -108)).AddComponent<Text>();
        finishText.FontSize = 22;
        finishText.Color = Accent;
        finishText.Alignment = TextAnchor.MiddleCenter;
        game.FinishText = finishText;
        game.FinishPanel = finish;
        game.ContinueButton = FinishButton(finish, "Continue", new(-130, 26));
        game.NewIslandButton = FinishButton(finish, "New Island", new(130, 26));
        // The map camera, the HUD and the finish screen wait for the island: the game shows them
        // with its first frame, so the frame in which the scene goes live shows the launcher's alone.
        finish.SetActive(false);
        camera.Enabled = false;
        canvasObject.SetActive(false);
        return scene;
    }

    /// <summary>A button on the finish screen's lower edge; the game writes its label.</summary>
    private static Button FinishButton(SceneObject finish, string name, Vector2 position)
    {
        var obj = Widget(name, finish, new(0.5f, 0), new(0.5f, 0), new(0.5f, 0), position, new(236, 48));
        obj.AddComponent<Image>().Color = Color.Hex(0x24506E);
        var button = obj.AddComponent<Button>();
        Text.AddTo(Widget("Label", obj, Vector2.Zero, Vector2.One, new(0.5f, 0.5f), Vector2.Zero, Vector2.Zero), "", 18, Ink, TextAnchor.MiddleCenter);
        return button;
    }

    /// <summary>
    /// The position counts from the parent's upper left corner, so lines further down have a more
    /// negative y.
    /// </summary>
    private static Text Line(SceneObject parent, string name, int size, Color color, Vector2 position, Vector2 extent)
    {
        var text = Widget(name, parent, new(0, 1), new(0, 1), new(0, 1), position, extent).AddComponent<Text>();
        text.FontSize = size;
        text.Color = color;
        text.Alignment = TextAnchor.UpperLeft;
        return text;
    }

    internal static Text Label(SceneObject canvas, string name, string value, int size, Color color, Vector2 position, float height) =>
        Text.AddTo(Widget(name, canvas, new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), position, new(900, height)), value, size, color, TextAnchor.MiddleCenter);

    internal static SceneObject Widget(string name, SceneObject parent, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 position, Vector2 sizeDelta) =>
        RectTransform.CreateChild(name, parent, anchorMin, anchorMax, pivot, position, sizeDelta).SceneObject;
}
