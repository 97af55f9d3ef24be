/*
 * Tests how pictures packed in the installed package replace the launcher's own artwork: splash,
 * logo, background and notice. A test writes the package before building the scene, because the
 * artwork tasks read it once the view starts, and StartAndFinishArtwork steps frames until all
 * four tasks have logged. Sprites read between BuildScene and that call are the scene's own, which
 * gives the tests a baseline for pictures that must stay. The loaded textures remain in fields of
 * the view until CleanView releases them.
 */
using System.Numerics;
using Kelvora.Engine.Animation;
using Kelvora.Engine.Platform;
using Kelvora.Engine.Rendering;
using Kelvora.Engine.Scenes;
using Kelvora.Engine.UI;

namespace Kelvora.Launcher.Tests.Screen;

public class PackageArtworkTests : LauncherScreenFixture
{
    private const string Background = "Canvas/ui_layer/updatePanel/bg/Image";

    [Theory]
    [InlineData(true, UpdateView.SplashNoticeClip, 5.6f)]
    [InlineData(false, UpdateView.NoticeClip, 2.2f)]
    public void Splash_picture_in_the_package_plays_the_longer_clip_and_lengthens_the_show_time(bool packaged, string clip, float showTime)
    {
        // The other case still installs a readable zip, so it tests a missing entry rather than a
        // missing package.
        if (packaged) InstallPackage(("assets/splash.png", Png(6, 4)));
        else InstallPackage(("assets/other.png", Png(2, 2)));
        IShowTimeOwner? owner = null;
        var view = BuildScene(scene => owner = RootObject(scene, "Mgr").GetComponent<AddressableUpdater>());
        var sceneSplash = Widget<Image>("Canvas/popup_layer/HealthNotice_Panel/Image1").Sprite;

        StartAndFinishArtwork();

        Assert.True(Widget<AnimationPlayer>("Canvas/popup_layer/HealthNotice_Panel").IsPlayingClip(clip));
        Assert.Equal(showTime, owner!.SHOW_TIME);
        Assert.Equal(packaged, LoggedLine("ShowSplashAniAndroid image get!"));
        // Every curve of the clip found what it animates, and the clip ends on the whole notice.
        Assert.DoesNotContain(Logged, line => line.Text.StartsWith("AnimationPlayer", StringComparison.Ordinal));
        // At 0.1 seconds a frame, 40 frames move the clip on by 4 seconds; all four graphics must
        // be fully opaque by then.
        Player.RunFrames(40);
        foreach (var path in new[] { "Image1", "Image", "Image/Title", "Image/Advice" })
            Assert.Equal(1f, Widget<Graphic>("Canvas/popup_layer/HealthNotice_Panel/" + path).Color.A, 1e-4f);
        var shown = Widget<Image>("Canvas/popup_layer/HealthNotice_Panel/Image1").Sprite!;
        if (packaged)
        {
            Assert.Same(view.m_splashtex, shown.Texture);
            Assert.Equal(new Vector2(0.5f, 0.5f), shown.Pivot);
            Assert.Equal(6f, shown.Rect.Width);
            // On success nothing follows the trailing space, so the exact match also proves that
            // no error text was logged.
            Assert.True(LoggedLine("ShowSplashAniAndroid "));
        }
        else
        {
            Assert.Same(sceneSplash, shown);
            // The log line carries the request's error text.
            Assert.Contains(Logged, line => line.Text.StartsWith("ShowSplashAniAndroid ", StringComparison.Ordinal) && line.Text.Length > "ShowSplashAniAndroid ".Length);
        }
    }

    /// <summary>
    /// The size is 960 × 1920 times the canvas ratio. At match 1 that is 0.5625, giving 540 × 1080.
    /// At match 0.5 the canvas is 1440 wide, the geometric mean of 1080 and 1920, so 1440 / 1920 =
    /// 0.75 gives 720 × 1440. At match 0 the ratio is 1.7778, giving about 1706.7 × 3413.3.
    /// </summary>
    [Theory]
    // Screen 1000 × 1000 against the 1920 × 1080 reference. Match above 0 scales by canvas width over
    // reference width: the canvas is 1080 wide (it keeps the reference height), 1080 / 1920 = 0.5625.
    [InlineData(1f, 540f, 1080f)]
    [InlineData(0.5f, 540f * 1.3333334f, 1080f * 1.3333334f)]
    // Match 0 scales by canvas height over reference height: the canvas is 1920 high, 1920 / 1080.
    [InlineData(0f, 960f * 1.7777778f, 1920f * 1.7777778f)]
    public void Package_background_is_recorded_sized_960_by_1920_and_fitted_to_the_canvas(float match, float width, float height)
    {
        Engine.Rendering.Screen.SetSize(1000, 1000);
        InstallPackage(("assets/updatebg.png", Png(30, 60)));
        // The match value is this case's own: the scene's automatic match for the screen shape is taken off.
        var view = BuildScene(scene =>
        {
            var canvas = InScene(scene, "Canvas");
            // Removed while the scene is still pending, so that it never runs and can't overwrite
            // the match value set next.
            SceneObject.DestroyImmediate(canvas.GetComponent<Kelvora.Bridges.AotCanvasScalerMatchReso>());
            canvas.GetComponent<CanvasScaler>()!.MatchWidthOrHeight = match;
        });

        StartAndFinishArtwork();

        // The "unset" default tells a key that was never written from one holding an empty name.
        Assert.Equal(UpdateView.PackageBackgroundName, Preferences.GetString(view.assetsBGKey, "unset"));
        // Reading the file shows that the name reached the disk and not just memory, so a later
        // launch can find it.
        Assert.Contains("updatebg.png", File.ReadAllText(Preferences.FilePath));
        var image = Widget<Image>(Background);
        Assert.True(image.SceneObject.ActiveSelf);
        Assert.Same(view.m_updatebgtex, image.Sprite!.Texture);
        Assert.Equal(UpdateView.PackageBackgroundName, view.GetBgName());
        var rect = image.RectTransform;
        Assert.Equal(new Vector2(0.5f, 0.5f), rect.AnchorMin);
        Assert.Equal(new Vector2(0.5f, 0.5f), rect.AnchorMax);
        Assert.Equal(width, rect.Rect.Width, 0.05f);
        Assert.Equal(height, rect.Rect.Height, 0.05f);
        // Both sides scale by the same ratio, so the picture keeps 1920 / 960 = 2 whatever the
        // match value.
        Assert.Equal(2f, rect.Rect.Height / rect.Rect.Width, 1e-4f);
        Assert.True(LoggedLine("SetResolutionFitRoot"));
    }

    [Fact]
    public void Package_without_pictures_records_no_background_and_keeps_the_scene_artwork()
    {
        // A name left by an earlier package is planted first. It must be overwritten with an empty
        // string, or the view would go on recording a background that is no longer there.
        Preferences.SetString("assetsBGKey", "updatebg.png");
        var view = BuildScene();
        var sceneBackground = Widget<Image>(Background).Sprite;
        var sceneLogo = Widget<Image>("Canvas/ui_layer/updatePanel/bg/img_Title").Sprite;
        var sceneLogoSize = Widget<Image>("Canvas/ui_layer/updatePanel/bg/img_Title").RectTransform.SizeDelta;

        StartAndFinishArtwork();

        Assert.Equal("", Preferences.GetString(view.assetsBGKey, "unset"));
        Assert.True(Object(Background).ActiveSelf);
        Assert.Same(sceneBackground, Widget<Image>(Background).Sprite);
        Assert.Same(sceneLogo, Widget<Image>("Canvas/ui_layer/updatePanel/bg/img_Title").Sprite);
        Assert.Equal(sceneLogoSize, Widget<Image>("Canvas/ui_layer/updatePanel/bg/img_Title").RectTransform.SizeDelta);
        Assert.Null(view.m_logotex);
        Assert.Null(view.m_updatebgtex);
        Assert.Equal("launcher_bg", view.GetBgName());
    }

    [Fact]
    public void Logo_and_notice_pictures_show_at_their_own_size_and_clean_view_releases_all_four()
    {
        // The logo and notice pictures differ in size, so the size checks below also catch one
        // being put in the other's place.
        InstallPackage(
            ("assets/splash.png", Png(8, 8)),
            ("assets/changelogo.png", Png(420, 180)),
            ("assets/updatebg.png", Png(16, 32)),
            ("assets/updatebg1.png", Png(700, 250)));
        var view = BuildScene();
        StartAndFinishArtwork();

        Assert.Same(view.m_logotex, Widget<Image>("Canvas/ui_layer/updatePanel/bg/img_Title").Sprite!.Texture);
        Assert.Equal(new Vector2(420, 180), Widget<Image>("Canvas/ui_layer/updatePanel/bg/img_Title").RectTransform.Rect.Size);
        Assert.Same(view.m_updatebg1tex, Widget<Image>("Canvas/popup_layer/HealthNotice_Panel/Image").Sprite!.Texture);
        Assert.Equal(new Vector2(700, 250), Widget<Image>("Canvas/popup_layer/HealthNotice_Panel/Image").RectTransform.Rect.Size);

        // The textures are collected before CleanView because it clears the view's fields, after
        // which they could no longer be reached to check that they were destroyed.
        Texture2D[] packaged = [view.m_splashtex!, view.m_logotex!, view.m_updatebgtex!, view.m_updatebg1tex!];
        view.CleanView();
        Player.Step();

        Assert.All(packaged, texture => Assert.True(texture.IsDestroyed));
        Assert.Null(view.m_logotex);
        // The scene's own artwork is not the view's to release.
        Assert.False(Widget<Image>("Canvas/ui_layer/updatePanel/bg/LoadingNode/Slider/Background").Sprite!.Texture.IsDestroyed);
    }
}
