/*
 * Checks that the launcher scene holds what the update screen looks up by path, and which objects
 * are visible when it opens. The first test registers the scene as a file, loads it by name and
 * walks ScreenPaths, so it covers what survives saving and reading back. The second builds the
 * scene directly in code and steps one frame before looking at its state. Renaming or moving an
 * object in the scene means changing its path here too.
 */
using Kelvora.Engine.Rendering;
using Kelvora.Engine.Scenes;
using Kelvora.Engine.UI;

namespace Kelvora.Launcher.Tests.Screen;

public class LauncherSceneTests : LauncherScreenFixture
{
    // Every object the update screen looks up, with the widget it drives there.
    private static readonly (string Path, Type? Widget)[] ScreenPaths =
    [
        ("Canvas", typeof(CanvasScaler)),
        ("Canvas/ui_layer", null),
        ("Canvas/ui_layer/updatePanel", null),
        ("Canvas/ui_layer/updatePanel/bg/LoadingNode/Slider", typeof(Slider)),
        ("Canvas/ui_layer/updatePanel/bg/LoadingNode/Slider/JinDuText", typeof(Text)),
        ("Canvas/ui_layer/updatePanel/bg/age", typeof(Button)),
        ("Canvas/ui_layer/updatePanel/bg/Image", typeof(Image)),
        ("Canvas/ui_layer/updatePanel/bg/img_Title", typeof(Image)),
        ("Canvas/popup_layer", null),
        ("Canvas/popup_layer/updatetips", null),
        ("Canvas/popup_layer/updatetips/tipsText", typeof(Text)),
        ("Canvas/popup_layer/updatetips/BtnSure", typeof(Button)),
        ("Canvas/popup_layer/updatetips/BtnSure/Text", typeof(Text)),
        ("Canvas/popup_layer/updatetips/Text", typeof(Text)),
        ("Canvas/popup_layer/updatetips/close", typeof(Button)),
        ("Canvas/popup_layer/HealthNotice_Panel", null),
        ("Canvas/popup_layer/HealthNotice_Panel/Image1", typeof(Image)),
        ("Canvas/popup_layer/HealthNotice_Panel/Image", typeof(Image)),
        ("Canvas/popup_layer/agetips", null),
        ("Canvas/popup_layer/agetips/BtnSure", typeof(Button)),
        ("Mgr", typeof(UpdateView)),
        ("EventSystem", typeof(EventSystem)),
        ("Camera", typeof(Camera)),
        ("Directional Light", null),
        ("Reporter", typeof(Reporter)),
    ];

    [Fact]
    public void Registered_scene_read_back_from_its_file_has_every_object_of_the_screen()
    {
        // The package folder does not exist beforehand, so writing the scene file has to create
        // it.
        string file = Path.Combine(DataFolder, "package", "launcher.scene");
        LauncherSceneFile.Register(file);
        SceneManager.LoadScene(LauncherScene.Name);
        Assert.True(File.Exists(file));
        Assert.Contains("\"kelvora.scene\"", File.ReadAllText(file));

        // Problems are collected instead of asserted one at a time, so a single failure lists
        // every missing object, widget or RectTransform.
        var missing = new List<string>();
        foreach (var (path, widget) in ScreenPaths)
        {
            // Dialogs such as updatetips start hidden, and a lookup limited to active objects
            // would report them as missing.
            var obj = SceneObject.FindIncludingInactive(path);
            if (obj == null) missing.Add(path);
            else if (widget != null && obj.GetComponent(widget) == null) missing.Add($"{path} ({widget.Name})");
            // Every widget the screen drives is laid out on the canvas.
            else if (path.StartsWith("Canvas/", StringComparison.Ordinal) && obj.GetComponent<RectTransform>() == null) missing.Add($"{path} (RectTransform)");
        }
        Assert.Empty(missing);
        // This component adjusts the canvas scaler; PackageArtworkTests removes it in order to set
        // its own match value.
        Assert.NotNull(SceneObject.Find("Canvas")!.GetComponent<Kelvora.Bridges.AotCanvasScalerMatchReso>());
    }

    [Fact]
    public void Scene_opens_on_the_notice_with_its_dialogs_hidden()
    {
        BuildScene();
        Player.Step();

        Assert.Equal("MainCamera", Object("Camera").Tag);
        var scaler = Widget<CanvasScaler>("Canvas");
        Assert.Equal(CanvasScaleMode.ScaleWithScreenSize, scaler.ScaleMode);
        Assert.Equal(LauncherScene.ReferenceResolution, scaler.ReferenceResolution);
        // ActiveInHierarchy also requires every parent to be active, so this proves the notice can
        // be seen.
        Assert.True(Object("Canvas/popup_layer/HealthNotice_Panel").ActiveInHierarchy);
        Assert.True(Object("Canvas/ui_layer/updatePanel").ActiveInHierarchy);
        Assert.False(Object("Canvas/popup_layer/updatetips").ActiveSelf);
        Assert.False(Object("Canvas/popup_layer/agetips").ActiveSelf);
        // The close button sits inside the hidden updatetips, where ActiveInHierarchy would be
        // false anyway. ActiveSelf shows that the button stays hidden even after its dialog opens.
        Assert.False(Object("Canvas/popup_layer/updatetips/close").ActiveSelf);
        // Active, so the launcher finds it by name and then hides or shows it.
        Assert.NotNull(SceneObject.Find("Reporter"));
        // The code-drawn artwork is there before any package picture arrives.
        Assert.NotNull(Widget<Image>("Canvas/ui_layer/updatePanel/bg/img_Title").Sprite);
        // The fixture points the installed package at a zip it never creates, so this sprite can't
        // have come from a package.
        Assert.NotNull(Widget<Image>("Canvas/popup_layer/HealthNotice_Panel/Image").Sprite);
    }
}
