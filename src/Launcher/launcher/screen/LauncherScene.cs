using System.Numerics;
using Kelvora.Engine.Animation;
using Kelvora.Engine.Mathematics;
using Kelvora.Engine.Rendering;
using Kelvora.Engine.Scenes;
using Kelvora.Engine.UI;
using static Kelvora.Launcher.LauncherWidgets;

namespace Kelvora.Launcher;

/// <summary>
/// The launcher scene: the camera, the update screen under "Canvas" (loading panel, tip dialog,
/// health notice, age-rating dialog), the event system, the launcher object "Mgr" with its
/// <see cref="UpdateView"/> and the launcher driver <see cref="AddressableUpdater"/>, and the
/// on-screen log viewer "Reporter".
/// </summary>
/// <remarks>
/// The layout is made for a 1920 × 1080 landscape reference and matches the height: the client
/// opens a landscape desktop window, and keeping the height fixed keeps the vertical stack of logo,
/// status line and bar whole on any window, while wider windows only gain room at the sides.
/// "Reporter" starts active so that a lookup by name finds it; the launcher hides or shows it at
/// start-up.
/// </remarks>
public static class LauncherScene
{
    /// <summary>Name the scene is registered under.</summary>
    public const string Name = "launcher";

    /// <summary>Resolution the layout is made for, in pixels.</summary>
    public static readonly Vector2 ReferenceResolution = new(1920, 1080);

    /// <summary>The canvas scaler's match value: 1 keeps the reference height.</summary>
    public const float MatchWidthOrHeight = 1f;

    /// <summary>The pictures of the scene, by the names <see cref="Build(Scene, LauncherPictures)"/> asks for.</summary>
    internal static LauncherPictures Pictures() => new(new Dictionary<string, Func<Texture2D>>
    {
        ["background"] = () => LauncherArt.Background(),
        ["emblem"] = () => LauncherArt.Emblem(),
        ["progress track"] = () => LauncherArt.ProgressTrack(),
        ["progress fill"] = () => LauncherArt.ProgressFill(),
        ["progress glow"] = () => LauncherArt.ProgressGlow(),
        ["age badge"] = () => LauncherArt.AgeBadge(),
        ["tip frame"] = () => DialogFrame(TipDialogSize),
        ["tip button"] = () => LauncherArt.ConfirmButton(),
        ["close"] = () => LauncherArt.CloseButton(),
        ["notice"] = () => LauncherArt.HealthNotice(),
        ["age frame"] = () => DialogFrame(AgeDialogSize),
        ["age button"] = () => LauncherArt.ConfirmButton(),
    });

    // Wide enough for the longest launcher message on one line at the smallest fitted size.
    private static readonly Vector2 TipDialogSize = new(1160, 460);
    private static readonly Vector2 AgeDialogSize = new(900, 560);

    /// <summary>Builds every object of the launcher scene into <paramref name="scene"/>, drawing its artwork.</summary>
    public static void Build(Scene scene) => Build(scene, Pictures());

    /// <summary>Builds every object of the launcher scene into <paramref name="scene"/>, showing <paramref name="pictures"/> (made by <see cref="Pictures"/>).</summary>
    internal static void Build(Scene scene, LauncherPictures pictures)
    {
        var camera = new SceneObject("Camera", scene) { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        camera.Transform.Position = new Vector3(0, 0, -10);
        camera.Orthographic = true;
        camera.BackgroundColor = LauncherArt.Night;
        _ = new SceneObject("Directional Light", scene);

        var background = pictures["background"];
        var emblem = pictures["emblem"];
        var canvas = ScreenCanvas.Create("Canvas", scene, LauncherScene.ReferenceResolution, LauncherScene.MatchWidthOrHeight);
        canvas.AddComponent<Kelvora.Bridges.AotCanvasScalerMatchReso>();
        var uiLayer = Stretched("ui_layer", canvas);
        BuildLoadingPanel(uiLayer, pictures);
        var popupLayer = Stretched("popup_layer", canvas);
        BuildTipDialog(popupLayer, pictures);
        BuildHealthNotice(popupLayer, pictures);
        BuildAgeDialog(popupLayer, pictures);

        new SceneObject("EventSystem", scene).AddComponent<EventSystem>();
        var mgr = new SceneObject("Mgr", scene);
        mgr.AddComponent<UpdateView>();
        var driver = mgr.AddComponent<AddressableUpdater>();
        driver.mgr = mgr;
        driver.downLoad = canvas.Transform.Find("ui_layer/updatePanel/bg/LoadingNode")?.SceneObject;
        BuildReporter(scene);
    }

    private static void BuildLoadingPanel(SceneObject uiLayer, LauncherPictures pictures)
    {
        var panel = Stretched("updatePanel", uiLayer);
        var bg = Stretched("bg", panel);
        ShowSprite(Stretched("Image", bg), pictures["background"]);

        var title = Node("img_Title", bg, anchor: new(0.5f, 1f), pivot: new(0.5f, 1f), position: new(0, -110), size: new(300, 300));
        ShowSprite(title, pictures["emblem"]);
        var name = Node("Name", title, anchor: new(0.5f, 0f), pivot: new(0.5f, 1f), position: new(0, -4), size: new(1000, 130));
        AddText(Node("Shadow", name, new(0.5f, 0.5f), new(0.5f, 0.5f), new(4, -5), new(1000, 130)), "Kelvora", 104, new Color(0, 0, 0, 0.55f));
        AddText(Node("Lettering", name, new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(1000, 130)), "Kelvora", 104, LauncherArt.PaleGold);

        // The bar takes the middle 62 % of the width, 1190 units on a 16:9 window, and narrows on narrower ones.
        var loading = Node("LoadingNode", bg, new(0.19f, 0f), new(0.81f, 0f), new(0.5f, 0f), new(0, 100), new(0, 120));
        var sliderObject = Node("Slider", loading, new(0, 0), new(1, 0), new(0.5f, 0f), Vector2.Zero, new(0, 36));
        var slider = sliderObject.AddComponent<Slider>();
        slider.Interactable = false;
        ShowSprite(Stretched("Background", sliderObject), pictures["progress track"]);
        var fillArea = Stretched("Fill Area", sliderObject, inset: 4);
        var fill = Node("Fill", fillArea, new(0, 0), new(0, 1), new(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        ShowSprite(fill, pictures["progress fill"]);
        var handleArea = Stretched("Handle Slide Area", sliderObject, inset: 4);
        var handle = Node("Handle", handleArea, new(0, 0), new(0, 1), new(0.5f, 0.5f), Vector2.Zero, new(72, 44));
        ShowSprite(handle, pictures["progress glow"]).RaycastTarget = false;
        slider.FillRect = RectTransformOf(fill);
        slider.HandleRect = RectTransformOf(handle);
        var status = Node("JinDuText", sliderObject, new(0, 1), new(1, 1), new(0.5f, 0f), new(0, 14), new(0, 56));
        AddText(status, "", 30, LauncherArt.Mist);

        var age = Node("age", bg, anchor: new(0f, 1f), pivot: new(0f, 1f), position: new(36, -36), size: new(104, 128));
        ShowSprite(age, pictures["age badge"]);
        age.AddComponent<Button>();
        AddText(Node("Label", age, new(0, 0), new(1, 1), new(0.5f, 0.5f), new(0, 12), new(0, -40)), "12+", 40, Color.White);
        AddText(Node("Caption", age, new(0, 0), new(1, 0), new(0.5f, 0f), new(0, 18), new(0, 30)), LauncherScreenTexts.AgeTitle(Aot_LanguageTypeEnum.Chinese), 16, Color.White);
    }

    private static void BuildTipDialog(SceneObject popupLayer, LauncherPictures pictures)
    {
        var dialog = Dialog("updatetips", popupLayer, pictures["tip frame"]);
        var message = Node("tipsText", dialog, new(0, 0), new(1, 1), new(0.5f, 0.5f), new(0, 12), new(-120, -(HeaderHeight + 30 + 150)));
        AddText(message, "", 34, LauncherArt.Mist);
        var fit = message.AddComponent<TextFit>();
        fit.MaxFontSize = 34;
        fit.MinFontSize = 18;
        ConfirmButton(dialog, "", pictures["tip button"]);
        var close = Node("close", dialog, anchor: new(1f, 1f), pivot: new(0.5f, 0.5f), position: new(-8, -8), size: new(72, 72));
        ShowSprite(close, pictures["close"]);
        close.AddComponent<Button>();
        // Only the installer prompt offers a way out; it shows the button itself.
        close.SetActive(false);
        dialog.SetActive(false);
    }

    /// <summary>Room kept between the health notice card's edges and its words, in reference pixels.</summary>
    private const float NoticeMargin = 50;

    private static void BuildHealthNotice(SceneObject popupLayer, LauncherPictures pictures)
    {
        var panel = Stretched("HealthNotice_Panel", popupLayer);
        ShowSprite(panel, pictures["background"]).Color = new Color(0.55f, 0.6f, 0.7f);
        ShowSprite(Node("Image1", panel, anchor: new(0.5f, 0.5f), pivot: new(0.5f, 0.5f), position: new(0, 210), size: new(340, 340)), pictures["emblem"]);

        var notice = Node("Image", panel, anchor: new(0.5f, 0.5f), pivot: new(0.5f, 0.5f), position: new(0, -170), size: new(1160, 320));
        ShowSprite(notice, pictures["notice"]);
        // Centred across the card with the same margin on both sides, as the update screen's lines
        // are across the window: a package's own card picture (the sample's) leaves no room at the
        // left for anything but text. The advice shrinks only when a line is wider than the card.
        AddText(Node("Title", notice, new(0, 1), new(1, 1), new(0.5f, 1f), new(0, -72), new(-2 * NoticeMargin, 70)), LauncherScreenTexts.NoticeTitle(Aot_LanguageTypeEnum.Chinese), 50, LauncherArt.Gold);
        AddText(Node("Advice", notice, new(0, 0), new(1, 1), new(0.5f, 1f), new(0, -156), new(-2 * NoticeMargin, -180)),
            LauncherScreenTexts.NoticeAdvice(Aot_LanguageTypeEnum.Chinese), 36, LauncherArt.Mist, TextAnchor.UpperCenter);
        FitText(panel.Transform.Find("Image/Advice")!.SceneObject, 36);

        // Everything on the card starts clear, as both clips begin: the clip is chosen only once
        // the package has been looked at, a frame or two after start-up.
        foreach (var graphic in new[] { "Image1", "Image", "Image/Title", "Image/Advice" })
        {
            var g = panel.Transform.Find(graphic)!.SceneObject.GetComponent<Graphic>()!;
            g.Color = g.Color with { A = 0f };
        }
        var clips = panel.AddComponent<AnimationPlayer>();
        clips.PlayAutomatically = false;
        clips.AddClip(NoticeClip());
        clips.AddClip(SplashNoticeClip());
    }

    /// <summary>The short notice: the picture, then the card rising into place, then its words, in under a second.</summary>
    private static AnimationClip NoticeClip() => new AnimationClip(UpdateView.NoticeClip, 0.8f, AnimationWrapMode.ClampForever)
        .Bind("Image1", "Graphic", "Color.A", AnimationCurve.EaseInOut(0f, 0f, 0.5f, 1f))
        .Bind("Image", "Graphic", "Color.A", AnimationCurve.EaseInOut(0.15f, 0f, 0.65f, 1f))
        .Bind("Image", "RectTransform", "AnchoredPosition.Y", AnimationCurve.EaseInOut(0.15f, -200f, 0.65f, -170f))
        .Bind("Image/Title", "Graphic", "Color.A", AnimationCurve.EaseInOut(0.3f, 0f, 0.8f, 1f))
        .Bind("Image/Advice", "Graphic", "Color.A", AnimationCurve.EaseInOut(0.3f, 0f, 0.8f, 1f));

    /// <summary>
    /// The notice opening with the package's splash picture: large in the middle for two seconds,
    /// then up into its place above the card, which fades in below it.
    /// </summary>
    private static AnimationClip SplashNoticeClip() => new AnimationClip(UpdateView.SplashNoticeClip, 3.6f, AnimationWrapMode.ClampForever)
        .Bind("Image1", "Graphic", "Color.A", AnimationCurve.EaseInOut(0f, 0f, 0.6f, 1f))
        .Bind("Image1", "RectTransform", "AnchoredPosition.Y", Hold(0f, 2.2f, 2.8f, 210f))
        .Bind("Image1", "Transform", "LocalScale.X", Hold(1.6f, 2.2f, 2.8f, 1f))
        .Bind("Image1", "Transform", "LocalScale.Y", Hold(1.6f, 2.2f, 2.8f, 1f))
        .Bind("Image", "Graphic", "Color.A", AnimationCurve.EaseInOut(2.6f, 0f, 3.2f, 1f))
        .Bind("Image", "RectTransform", "AnchoredPosition.Y", AnimationCurve.EaseInOut(2.6f, -200f, 3.2f, -170f))
        .Bind("Image/Title", "Graphic", "Color.A", AnimationCurve.EaseInOut(3.0f, 0f, 3.6f, 1f))
        .Bind("Image/Advice", "Graphic", "Color.A", AnimationCurve.EaseInOut(3.0f, 0f, 3.6f, 1f));

    /// <summary>A value held at <paramref name="from"/> until <paramref name="moveAt"/>, easing to <paramref name="to"/> by <paramref name="arriveAt"/>.</summary>
    private static AnimationCurve Hold(float from, float moveAt, float arriveAt, float to) =>
        new(new Keyframe(0f, from), new Keyframe(moveAt, from), new Keyframe(arriveAt, to));

    private static void BuildAgeDialog(SceneObject popupLayer, LauncherPictures pictures)
    {
        var dialog = Dialog("agetips", popupLayer, pictures["age frame"], title: LauncherScreenTexts.AgeTitle(Aot_LanguageTypeEnum.Chinese));
        var body = Node("Content", dialog, new(0, 0), new(1, 1), new(0.5f, 0.5f), new(0, 20), new(-140, -(HeaderHeight + 30 + 160)));
        AddText(body, LauncherScreenTexts.AgeContent(Aot_LanguageTypeEnum.Chinese), 32, LauncherArt.Mist);
        FitText(body, 32);
        ConfirmButton(dialog, "确定", pictures["age button"]);
        dialog.SetActive(false);
    }

    private static void BuildReporter(Scene scene)
    {
        var root = ScreenCanvas.Create("Reporter", scene, LauncherScene.ReferenceResolution, LauncherScene.MatchWidthOrHeight, sortingOrder: 100);
        root.AddComponent<Reporter>();
        var panel = Node("Panel", root, new(0, 0), new(1, 0.45f), new(0.5f, 0f), new(0, 16), new(-32, -16));
        var backdrop = panel.AddComponent<Image>();
        backdrop.Color = new Color(0.02f, 0.03f, 0.06f, 0.82f);
        backdrop.RaycastTarget = false;
        AddText(Node("Header", panel, new(0, 1), new(1, 1), new(0.5f, 1f), new(0, -8), new(-32, 34)), "Log  ·  mouse wheel scrolls  ·  F1 folds", 20, LauncherArt.Gold, TextAnchor.MiddleLeft);
        var lines = Node("Lines", panel, new(0, 0), new(1, 1), new(0.5f, 0.5f), new(0, -22), new(-32, -60));
        var tab = Node("Tab", root, new(0, 0), new(0, 0), new(0f, 0f), new(16, 16), new(300, 44));
        var tabBackdrop = tab.AddComponent<Image>();
        tabBackdrop.Color = new Color(0.02f, 0.03f, 0.06f, 0.7f);
        tab.AddComponent<Button>();
        AddText(Node("Text", tab, new(0, 0), new(1, 1), new(0.5f, 0.5f), Vector2.Zero, new(-24, 0)), "Log  ·  F1", 20, Reporter.MessageColor, TextAnchor.MiddleLeft);
        const int count = 12;
        for (int i = 0; i < count; i++)
        {
            var line = Node($"Line{i}", lines, new(0, 1f - i / (float)count), new(1, 1f - (i + 1) / (float)count), new(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
            AddText(line, "", 20, Reporter.MessageColor, TextAnchor.MiddleLeft);
        }
    }
}
