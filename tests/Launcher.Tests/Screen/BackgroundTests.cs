/*
 * Tests how UpdateView names its background picture, swaps it for a picture file, and reads files.
 * BuildScene leaves the view activated but not started, and a single Player.Step starts it, so
 * tests can cover the time before and after start-up. Failures to load a picture must end in a log
 * line and leave the old sprite in place, while ReadFile passes its exceptions on.
 */
using System.Numerics;
using Kelvora.Engine.Runtime;
using Kelvora.Engine.Scenes;
using Kelvora.Engine.UI;

namespace Kelvora.Launcher.Tests.Screen;

public class BackgroundTests : LauncherScreenFixture
{
    private const string Background = "Canvas/ui_layer/updatePanel/bg/Image";

    [Fact]
    public void Background_name_is_err_without_a_sprite_and_found_again_before_start_up()
    {
        var view = BuildScene();
        // Before start-up the panel is looked up again.
        Assert.Equal("launcher_bg", view.GetBgName());

        Widget<Image>(Background).Sprite = null;
        Assert.Equal(UpdateView.NoBackgroundName, view.GetBgName());
        Assert.True(LoggedLine("GetBgName,出错"));

        SceneObject.DestroyImmediate(Object(Background));
        Assert.Equal(UpdateView.NoBackgroundName, view.GetBgName());
    }

    [Fact]
    public void Background_name_is_err_when_there_is_no_screen_at_all()
    {
        var view = new SceneObject("Mgr").AddComponent<UpdateView>();

        Assert.Equal(UpdateView.NoBackgroundName, view.GetBgName());
        // No such file was written, so a read attempt would log the error. Its absence shows that
        // ChangeBG gives up earlier when there is no picture to change.
        view.ChangeBG(Path.Combine(DataFolder, "bg_spring.png"));
        Assert.False(LoggedLine("changeBG,出错"));
    }

    [Fact]
    public void Downloaded_background_replaces_the_picture_keeps_the_size_and_names_the_background()
    {
        var view = BuildScene();
        Player.Step();
        string file = Path.Combine(DataFolder, "bg_spring.png");
        File.WriteAllBytes(file, Png(40, 20));
        var rect = Widget<Image>(Background).RectTransform;
        // The size is taken before the swap: the new sprite is 40 × 20, but the widget must keep
        // its layout size.
        var size = rect.Rect.Size;

        view.ChangeBG(file);

        var sprite = Widget<Image>(Background).Sprite!;
        Assert.Equal(new Vector2(40, 20), sprite.Rect.Size);
        Assert.Equal(new Vector2(0.5f, 0.5f), sprite.Pivot);
        Assert.Equal(size, rect.Rect.Size);
        // Only the file name is reported, although ChangeBG received a full path.
        Assert.Equal("bg_spring.png", view.GetBgName());
        Assert.Contains(Logged, line => line.Kind == LogKind.Warning && line.Text.StartsWith("ChangeBG, 耗时：", StringComparison.Ordinal));

        // A bare name is a file of the writable folder.
        File.WriteAllBytes(Path.Combine(DataFolder, "bg_winter.png"), Png(10, 10));
        view.ChangeBG("bg_winter.png");
        Assert.Equal("bg_winter.png", view.GetBgName());
    }

    /// <summary>
    /// Three ways to fail: a file that is absent, a file that does not decode as a picture, and a
    /// path whose folder does not exist.
    /// </summary>
    [Theory]
    [InlineData("missing.png", null)]
    [InlineData("broken.png", "not a picture")]
    [InlineData("folder-that-is-not-there/bg.png", null)]
    public void Background_that_cannot_be_read_is_logged_and_changes_nothing(string name, string? content)
    {
        var view = BuildScene();
        Player.Step();
        string file = Path.Combine(DataFolder, name);
        if (content != null) File.WriteAllText(file, content);
        var before = Widget<Image>(Background).Sprite;

        view.ChangeBG(file);

        Assert.True(LoggedLine("changeBG,出错"));
        // The same sprite instance must remain, so a failed load may not clear or rebuild it
        // first.
        Assert.Same(before, Widget<Image>(Background).Sprite);
        Assert.Equal("launcher_bg", view.GetBgName());
    }

    [Fact]
    public void Read_file_gives_the_whole_file_and_lets_failures_through()
    {
        var view = BuildScene();
        // 70,000 bytes is more than 64 KiB (65,536), so a reader that stopped after one block of
        // that size would come up short.
        var bytes = Enumerable.Range(0, 70_000).Select(i => (byte)i).ToArray();
        string file = Path.Combine(DataFolder, "data.bin");
        File.WriteAllBytes(file, bytes);

        Assert.Equal(bytes, view.ReadFile(file));
        Assert.Throws<FileNotFoundException>(() => view.ReadFile(Path.Combine(DataFolder, "none.bin")));
    }
}
