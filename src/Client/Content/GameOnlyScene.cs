/*
 * Builds the loading screen in code: a camera, a canvas with one status line, and the GameOnlyRoad
 * component that does the work. Build only wires these together; the road begins in its own Start
 * and writes its progress into the status text.
 */
using System.Numerics;
using Kelvora.Engine.Mathematics;
using Kelvora.Engine.Rendering;
using Kelvora.Engine.Scenes;
using Kelvora.Engine.UI;

namespace Kelvora.Client.Content;

/// <summary>
/// The scene "gameonly": a plain loading screen whose "Canvas" is kept alive while
/// <see cref="GameOnlyRoad"/> takes the client from its content to "GameScene".
/// </summary>
public static class GameOnlyScene
{
    public const string Name = "gameonly";

    public static void Build(Scene scene)
    {
        var cameraObject = new SceneObject("Camera", scene) { Tag = Camera.MainCameraTag };
        cameraObject.Transform.Position = new Vector3(0, 0, -10);
        var camera = cameraObject.AddComponent<Camera>();
        camera.Orthographic = true;
        camera.BackgroundColor = new Color(0.05f, 0.06f, 0.1f, 1f);

        // GameOnlyRoad.Start finds this object by the name "Canvas" to keep it across the scene
        // load; under another name it would not be kept.
        var canvasObject = ScreenCanvas.Create("Canvas", scene, new Vector2(1280, 720));

        var statusObject = new SceneObject("Status", scene);
        statusObject.Transform.SetParent(canvasObject.Transform, false);
        var rect = statusObject.AddComponent<RectTransform>();
        rect.AnchorMin = new Vector2(0, 0);
        rect.AnchorMax = new Vector2(1, 0);
        rect.Pivot = new Vector2(0.5f, 0);
        rect.AnchoredPosition = new Vector2(0, 40);
        // The anchors span the canvas's width, so -80 is relative to it: 1280 wide gives a 1200
        // line with 40 free on each side.
        rect.SizeDelta = new Vector2(-80, 40);
        var status = statusObject.AddComponent<Text>();
        status.FontSize = 20;
        status.Color = new Color(0.85f, 0.88f, 0.95f, 1f);
        status.Alignment = TextAnchor.MiddleCenter;
        status.Value = "Starting";

        var road = new SceneObject("Mgr", scene).AddComponent<GameOnlyRoad>();
        road.StatusText = status;
    }
}
