using System.Numerics;
using Kelvora.Engine.Mathematics;
using Kelvora.Engine.Rendering;
using Kelvora.Engine.Scenes;
using Kelvora.Engine.UI;
using static Kelvora.Launcher.LauncherWidgets;

namespace Kelvora.Launcher;

/// <summary>
/// The launcher scene of browser builds: the camera, "Canvas" with the loading background, the
/// emblem and the loading line under "ui_layer", the tip dialog "updatetips_webgl" under
/// "popup_layer", the event system, and "Mgr" with <see cref="WebGLGame"/> or its test variant
/// <see cref="WebGLGame_h5test"/>. Drawn in the native update screen's artwork.
/// </summary>
/// <remarks>
/// "ui_layer" and "popup_layer" are tagged "update": they stay with the kept-alive canvas over a
/// review scene until the launcher removes them.
/// </remarks>
public static class BrowserLauncherScene
{
    /// <summary>
    /// Builds every object of the browser launcher into <paramref name="scene"/>; with
    /// <paramref name="testVariant"/> "Mgr" carries <see cref="WebGLGame_h5test"/> reading its
    /// shipped version file (and the loading line stays empty, as that variant has none).
    /// </summary>
    public static void Build(Scene scene, bool testVariant) => Build(scene, Pictures(), testVariant);

    /// <summary>The pictures of the scene, by the names <see cref="Build(Scene, LauncherPictures, bool)"/> asks for.</summary>
    internal static LauncherPictures Pictures() => new(new Dictionary<string, Func<Texture2D>>
    {
        ["background"] = () => LauncherArt.Background(),
        ["emblem"] = () => LauncherArt.Emblem(),
        ["tip frame"] = () => DialogFrame(new Vector2(1160, 460)),
        ["tip button"] = () => LauncherArt.ConfirmButton(),
    });

    /// <summary>As <see cref="Build(Scene, bool)"/>, showing <paramref name="pictures"/> (made by <see cref="Pictures"/>).</summary>
    internal static void Build(Scene scene, LauncherPictures pictures, bool testVariant)
    {
        var camera = new SceneObject("Camera", scene) { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        camera.Transform.Position = new Vector3(0, 0, -10);
        camera.Orthographic = true;
        camera.BackgroundColor = LauncherArt.Night;

        var canvas = ScreenCanvas.Create("Canvas", scene, LauncherScene.ReferenceResolution, LauncherScene.MatchWidthOrHeight);
        canvas.AddComponent<Kelvora.Bridges.AotCanvasScalerMatchReso>();
        var uiLayer = Stretched("ui_layer", canvas);
        uiLayer.Tag = BrowserLauncher.UpdateTag;
        BuildLoadingView(uiLayer, pictures);
        var popupLayer = Stretched("popup_layer", canvas);
        popupLayer.Tag = BrowserLauncher.UpdateTag;
        BuildTipDialog(popupLayer, pictures);

        new SceneObject("EventSystem", scene).AddComponent<EventSystem>();
        var mgr = new SceneObject("Mgr", scene);
        if (testVariant)
        {
            var launcher = mgr.AddComponent<WebGLGame_h5test>();
            launcher.bH5Test = true;
        }
        else
        {
            mgr.AddComponent<WebGLGame>();
        }
    }

    private static void BuildLoadingView(SceneObject uiLayer, LauncherPictures pictures)
    {
        var background = pictures["background"];
        var bg = Stretched("bg", uiLayer);
        // The drawn backdrop stays behind the downloadable picture "Image", so a picture that is loading or missing leaves it showing.
        ShowSprite(bg, background);
        ShowSprite(Stretched("Image", bg), background);
        var title = Node("img_Title", bg, anchor: new(0.5f, 0.5f), pivot: new(0.5f, 0.5f), position: new(0, 150), size: new(300, 300));
        ShowSprite(title, pictures["emblem"]);
        var name = Node("Name", title, anchor: new(0.5f, 0f), pivot: new(0.5f, 1f), position: new(0, -4), size: new(1000, 130));
        AddText(Node("Shadow", name, new(0.5f, 0.5f), new(0.5f, 0.5f), new(4, -5), new(1000, 130)), "Kelvora", 104, new Color(0, 0, 0, 0.55f));
        AddText(Node("Lettering", name, new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(1000, 130)), "Kelvora", 104, LauncherArt.PaleGold);
        AddText(Node("Text", bg, new(0, 0), new(1, 0), new(0.5f, 0f), new(0, 150), new(0, 60)), "", 34, LauncherArt.Mist);
    }

    private static void BuildTipDialog(SceneObject popupLayer, LauncherPictures pictures)
    {
        var dialog = Dialog("updatetips_webgl", popupLayer, pictures["tip frame"]);
        var update = Node("Update", dialog, new(0, 0), new(1, 1), new(0.5f, 0.5f), new(0, 12), new(-120, -(HeaderHeight + 30 + 150)));
        var message = Node("text", update, new(0, 0.45f), new(1, 1), new(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        AddText(message, "", 34, LauncherArt.Mist);
        FitText(message, 34);
        var hint = Node("hint", update, new(0, 0), new(1, 0.45f), new(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        AddText(hint, "", 26, LauncherArt.Gold);
        FitText(hint, 26);
        ConfirmButton(dialog, "", pictures["tip button"]);
        dialog.SetActive(false);
    }
}
