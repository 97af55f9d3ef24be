/*
 * Checks the update screen of the launcher: tip dialog, installer dialog, progress bar, age dialog
 * and wording. Each test builds the scene, and the first player step then runs the view's
 * start-up. Calls made between those two points are early calls: some are kept until start-up,
 * some have no effect and some throw. After that step the tests call the view or invoke the
 * buttons, and read the widgets by their path in the scene.
 */
using Kelvora.Engine.Platform;
using Kelvora.Engine.Scenes;
using Kelvora.Engine.UI;

namespace Kelvora.Launcher.Tests.Screen;

public class UpdateViewTests : LauncherScreenFixture
{
    private const string Tips = "Canvas/popup_layer/updatetips";

    [Theory]
    [InlineData("Poor network connection.", true)]
    [InlineData(null, false)]
    public void Tip_text_given_before_start_up_opens_the_dialog_at_start_up(string? earlyTip, bool opens)
    {
        var view = BuildScene();
        // Two early texts are given, and the last one wins: the dialog must open with earlyTip,
        // not with "first".
        if (earlyTip != null) view.SetTipText("first");
        if (earlyTip != null) view.SetTipText(earlyTip);
        Assert.False(Object(Tips).ActiveSelf);

        Player.Step();

        Assert.Equal(opens, Object(Tips).ActiveSelf);
        if (opens) Assert.Equal(earlyTip, Widget<Text>(Tips + "/tipsText").Value);
        // The waiting text is used up by start-up, and stays null when none was given.
        Assert.Null(view.waitTipStr);
        Assert.Equal("Gentle reminder", Widget<Text>(Tips + "/Text").Value);
        Assert.Equal("Confirm", Widget<Text>(Tips + "/BtnSure/Text").Value);
        if (earlyTip != null) Assert.True(LoggedLine("show Tip = " + earlyTip));
    }

    [Fact]
    public void Second_early_confirm_action_is_attached_beside_the_scenes_own_and_a_later_one_replaces_all()
    {
        var calls = new List<string>();
        // The scene's own listener is added while the scene is being built, so it is on the button
        // before the view's start-up touches it.
        var view = BuildScene(scene => InScene(scene, Tips + "/BtnSure").GetComponent<Button>()!.OnClick.AddListener(() => calls.Add("scene")));
        view.SetTipBtnCB(() => calls.Add("first"));
        // Before start-up only one action is held, so this one displaces "first". Start-up then
        // adds it to the listeners already on the button, which is why "scene" still runs, and
        // runs before it.
        view.SetTipBtnCB(() => calls.Add("second"));
        Player.Step();

        var button = Widget<Button>(Tips + "/BtnSure");
        button.OnClick.Invoke();
        Assert.Equal(["scene", "second"], calls);

        calls.Clear();
        // Once started, the call clears the button's listeners before adding its own, so both
        // "scene" and "second" are gone.
        view.SetTipBtnCB(() => calls.Add("retry"));
        button.OnClick.Invoke();
        Assert.Equal(["retry"], calls);
    }

    [Fact]
    public void Tip_after_start_up_brings_the_loading_panel_over_the_notice()
    {
        var view = BuildScene();
        Player.Step();
        // Hidden on purpose: the tip must switch the loading panel back on by itself and put the
        // health notice away.
        view.updateView!.SetActive(false);

        view.SetTipText("Start init fail,Please try again");
        // Without an argument the button gets its default label, the one asserted below.
        view.SetTipBtnStr();

        Assert.True(Object(Tips).ActiveSelf);
        Assert.Equal("Start init fail,Please try again", Widget<Text>(Tips + "/tipsText").Value);
        Assert.Equal("重启", Widget<Text>(Tips + "/BtnSure/Text").Value);
        Assert.False(Object("Canvas/popup_layer/HealthNotice_Panel").ActiveSelf);
        Assert.True(Object("Canvas/ui_layer/updatePanel").ActiveSelf);

        view.HideTipView();
        Assert.False(Object(Tips).ActiveSelf);
    }

    [Theory]
    [InlineData(0, true)]
    [InlineData(1, false)]
    public void Installer_dialog_offers_the_download_and_a_close_button_unless_forced(int isForce, bool closable)
    {
        var view = BuildScene();
        Player.Step();
        var calls = new List<string>();

        // The size is passed as text without a unit; the label puts it between its own words and
        // adds the "M".
        view.SetApkUpdateModel(new ApkData { is_force = isForce, title = "新版本", content = "修复了若干问题", size = "85.3" },
            () => calls.Add("download"), () => calls.Add("cancel"));

        Assert.True(Object(Tips).ActiveSelf);
        Assert.Equal("修复了若干问题", Widget<Text>(Tips + "/tipsText").Value);
        Assert.Equal("新版本", Widget<Text>(Tips + "/Text").Value);
        Assert.Equal("下載更新（約85.3M）", Widget<Text>(Tips + "/BtnSure/Text").Value);
        Assert.Equal(closable, Object(Tips + "/close").ActiveSelf);
        // The long label shrinks to fit inside the button, as the message does in the dialog.
        Player.Step();
        var label = Widget<Text>(Tips + "/BtnSure/Text");
        // With a Latin character at 0.52 em this comes to 7 + 2.6 = 9.6 ems, so a label at size 20
        // would need 192 units of width.
        float labelEms = 7 + 5 * TextFit.LatinEm; // seven wide characters, "85.3M"
        Assert.True(labelEms * label.FontSize <= label.RectTransform.Rect.Width, $"label at {label.FontSize} does not fit {label.RectTransform.Rect.Width}");
        // The label must be narrower than its button, or fitting the label's width would not prove
        // that the text stays inside the button.
        Assert.True(label.RectTransform.Rect.Width < Widget<RectTransform>(Tips + "/BtnSure").Rect.Width);
        Widget<Button>(Tips + "/BtnSure").OnClick.Invoke();
        // Invoked directly, so the cancel action is checked in the forced case too, where the
        // close button is hidden and a player could not press it.
        Widget<Button>(Tips + "/close").OnClick.Invoke();
        Assert.Equal(["download", "cancel"], calls);

        // Success turns the same dialog into a plain notice: the close button goes even when the
        // update was not forced, and title and button lose the installer's wording.
        view.SetApkUpdateSuccess();
        Assert.False(Object(Tips + "/close").ActiveSelf);
        Assert.Equal("提示", Widget<Text>(Tips + "/Text").Value);
        Assert.Equal("确定", Widget<Text>(Tips + "/BtnSure/Text").Value);
    }

    [Fact]
    public void Operations_that_need_the_widgets_say_so_before_start_up_and_the_others_do_no_harm()
    {
        // No player step follows yet, so the view has not looked up its widgets.
        var view = BuildScene();

        // The message names the operation, so a call made too early can be recognised from the
        // error alone.
        Assert.Contains("SetTipBtnStr", Assert.Throws<InvalidOperationException>(() => view.SetTipBtnStr("OK")).Message);
        Assert.Throws<InvalidOperationException>(view.ShowUpdateView);
        Assert.Throws<InvalidOperationException>(view.CleanNoticePanel);
        // These three are accepted early but not kept: after start-up the status text is empty and
        // the bar stands at 0, not at 0.5.
        view.SetStatuceText("early");
        view.UpdateProgress(0.5f);
        view.HideTipView();

        Player.Step();
        Assert.Equal("", Widget<Text>("Canvas/ui_layer/updatePanel/bg/LoadingNode/Slider/JinDuText").Value);
        Assert.Equal(0f, Widget<Slider>("Canvas/ui_layer/updatePanel/bg/LoadingNode/Slider").Value);
        view.CleanNoticePanel();
        Assert.False(Object("Canvas/popup_layer/HealthNotice_Panel").ActiveSelf);
    }

    [Fact]
    public void Progress_of_one_or_more_leaves_the_bar_where_it_was()
    {
        var view = BuildScene();
        Player.Step();
        var bar = Widget<Slider>("Canvas/ui_layer/updatePanel/bg/LoadingNode/Slider");

        view.UpdateProgress(0.25f);
        Assert.Equal(0.25f, bar.Value);
        // NaN is the delicate value: every ordered comparison with it is false, so a test of the
        // form "below 1" ignores it, while "skip if 1 or more" would let it through to the bar.
        foreach (float ignored in new[] { 1.0f, 1.5f, float.PositiveInfinity, float.NaN })
        {
            view.UpdateProgress(ignored);
            Assert.Equal(0.25f, bar.Value);
        }
        // Just under the limit still moves the bar, so the cut-off lies at 1 and not earlier.
        view.UpdateProgress(0.9999f);
        Assert.Equal(0.9999f, bar.Value);
        view.SetStatuceText("Update successful...");
        Assert.Equal("Update successful...", Widget<Text>("Canvas/ui_layer/updatePanel/bg/LoadingNode/Slider/JinDuText").Value);
    }

    [Fact]
    public void Age_dialog_opens_from_the_badge_and_closes_by_its_button_or_when_the_view_is_disabled()
    {
        // The dialog is left open in the scene, to prove that start-up closes it whatever state
        // the scene was saved in.
        var view = BuildScene(scene => InScene(scene, "Canvas/popup_layer/agetips").SetActive(true));
        Player.Step();
        var dialog = Object("Canvas/popup_layer/agetips");
        Assert.False(dialog.ActiveSelf);

        Widget<Button>("Canvas/ui_layer/updatePanel/bg/age").OnClick.Invoke();
        Assert.True(dialog.ActiveSelf);
        Widget<Button>("Canvas/popup_layer/agetips/BtnSure").OnClick.Invoke();
        Assert.False(dialog.ActiveSelf);

        Widget<Button>("Canvas/ui_layer/updatePanel/bg/age").OnClick.Invoke();
        // Disabling the view has to close the dialog as well, without its button being pressed.
        view.Enabled = false;
        Assert.False(dialog.ActiveSelf);
    }

    [Theory]
    [InlineData(SystemLanguage.ChineseSimplified, "健康游戏忠告", "适龄提示", "确定")]
    [InlineData(SystemLanguage.ChineseTraditional, "健康遊戲忠告", "適齡提示", "確定")]
    [InlineData(SystemLanguage.English, "Healthy Gaming Advice", "Age rating", "Confirm")]
    public void The_health_notice_and_the_age_rating_speak_the_clients_language(SystemLanguage language, string notice, string age, string confirm)
    {
        // Set before the scene is built, so that the language is in place when the texts are
        // chosen.
        Application.SystemLanguage = language;
        BuildScene();
        Player.Step();

        const string Notice = "Canvas/popup_layer/HealthNotice_Panel/Image";
        Assert.Equal(notice, Widget<Text>(Notice + "/Title").Value);
        // One line break, hence two lines of advice, in each of the three languages.
        Assert.Equal(2, Widget<Text>(Notice + "/Advice").Value.Split('\n').Length);
        Assert.Equal(age, Widget<Text>("Canvas/ui_layer/updatePanel/bg/age/Caption").Value);
        Assert.Equal(age, Widget<Text>("Canvas/popup_layer/agetips/Text").Value);
        Assert.Equal(confirm, Widget<Text>("Canvas/popup_layer/agetips/BtnSure/Text").Value);
        string content = Widget<Text>("Canvas/popup_layer/agetips/Content").Value;
        Assert.Contains("12", content);
        // Compares two truth values: English must begin with "This game", and the two Chinese
        // texts must not.
        Assert.Equal(language == SystemLanguage.English, content.StartsWith("This game", StringComparison.Ordinal));
    }
}
