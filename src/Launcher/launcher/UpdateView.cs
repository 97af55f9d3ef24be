using Kelvora.Engine.Rendering;
using Kelvora.Engine.Runtime;
using Kelvora.Engine.Scenes;
using Kelvora.Engine.UI;

namespace Kelvora.Launcher;

/// <summary>
/// The launcher's screen: the loading panel with its progress bar and status line, the tip dialog
/// every launcher failure and prompt goes through, the health-notice panel and the age-rating
/// dialog. It creates no widgets: it finds the launcher scene's widgets by name under "Canvas"
/// when it starts, and drives them.
/// </summary>
/// <remarks>
/// Before start-up the view knows none of its widgets: <see cref="SetTipText"/> and
/// <see cref="SetTipBtnCB"/> are remembered and applied at start-up; <see cref="SetStatuceText"/>,
/// <see cref="UpdateProgress"/>, <see cref="HideTipView"/>, <see cref="GetBgName"/> and
/// <see cref="ChangeBG"/> check or look the widgets up again; <see cref="SetTipBtnStr"/>,
/// <see cref="ShowUpdateView"/> and <see cref="CleanNoticePanel"/> need the started view and throw
/// before it. Everything runs on the main thread.
/// </remarks>
public sealed partial class UpdateView : Behaviour
{
    /// <summary>Label of the confirm button when a caller gives none: "restart".</summary>
    public const string DefaultTipButtonLabel = "重启";

    /// <summary>Stored-preference key under which the name of the package background picture is recorded.</summary>
    public string assetsBGKey = "assetsBGKey";

    /// <summary>"Canvas/ui_layer": the layer holding the loading panel.</summary>

    [NotStored] public SceneObject? ui_layer;
    /// <summary>"Canvas/popup_layer": the layer holding the dialogs and the notice panel.</summary>
    [NotStored] public SceneObject? popup_layer;
    /// <summary>The loading panel, "updatePanel" under the UI layer.</summary>
    [NotStored] public SceneObject? updateView;
    /// <summary>The status line, "bg/LoadingNode/Slider/JinDuText" of the loading panel.</summary>
    [NotStored] public Text? Text_JinDuText;
    /// <summary>The progress bar (0 to 1), "bg/LoadingNode/Slider" of the loading panel.</summary>
    [NotStored] public Slider? progressBar;
    /// <summary>"bg/age" of the loading panel: opens the age-rating dialog.</summary>
    [NotStored] public Button? agePromptBtn;
    /// <summary>The tip dialog, "updatetips" under the popup layer.</summary>
    [NotStored] public SceneObject? tipView;
    /// <summary>The tip dialog's confirm button, "BtnSure".</summary>
    [NotStored] public Button? tipBtn;
    /// <summary>The tip dialog's message, "tipsText".</summary>
    [NotStored] public Text? tipText;
    /// <summary>A tip message given before the dialog was found; shown at start-up.</summary>
    [NotStored] public string? waitTipStr;
    /// <summary>A confirm action given before the dialog was found; attached at start-up.</summary>
    [NotStored] public Action? waitCall;
    /// <summary>The health notice, "HealthNotice_Panel" under the popup layer.</summary>
    [NotStored] public SceneObject? notice_panel;
    /// <summary>The age-rating dialog, "agetips" under the popup layer.</summary>
    [NotStored] public SceneObject? ageTipView;
    /// <summary>The age-rating dialog's close button, "BtnSure".</summary>
    [NotStored] public Button? ageSureBtn;
    /// <summary>The package's splash picture ("splash.png"), owned by the view until <c>CleanView</c>; null when the package has none.</summary>
    [NotStored] public Texture2D? m_splashtex;
    /// <summary>The package's title logo ("changelogo.png"), owned by the view; null when the package has none.</summary>
    [NotStored] public Texture2D? m_logotex;
    /// <summary>The package's loading background, owned by the view; null when the package has none.</summary>
    [NotStored] public Texture2D? m_updatebgtex;
    /// <summary>The package's notice picture ("updatebg1.png"), owned by the view; null when the package has none.</summary>
    [NotStored] public Texture2D? m_updatebg1tex;

    /// <summary>Shows <paramref name="str"/> in the tip dialog, over the loading panel and in place of the notice; before start-up it is kept and shown then.</summary>
    public void SetTipText(string str)
    {
        Log.Debug("show Tip = " + str);
        if (tipView == null)
        {
            waitTipStr = str;
            return;
        }
        notice_panel?.SetActive(false);
        updateView?.SetActive(true);
        tipView.SetActive(true);
        if (tipText != null) tipText.Value = str;
    }

    /// <summary>Makes <paramref name="call"/> the confirm button's only click action; before start-up it is kept and attached then.</summary>
    public void SetTipBtnCB(Action call)
    {
        if (tipView == null)
        {
            waitCall = call;
            return;
        }
        if (tipBtn == null) throw new InvalidOperationException($"{this}: the tip dialog has no confirm button \"BtnSure\"");
        tipBtn.OnClick.RemoveAllListeners();
        tipBtn.OnClick.AddListener(call);
    }

    /// <summary>Sets the confirm button's label: the first text on the button or below it.</summary>
    /// <exception cref="InvalidOperationException">The view has not started, or the button has no text.</exception>
    public void SetTipBtnStr(string str = DefaultTipButtonLabel)
    {
        var button = tipBtn ?? throw NotStarted(nameof(SetTipBtnStr));
        var label = button.GetComponentInChildren<Text>(includeInactive: true)
            ?? throw new InvalidOperationException($"{this}: the confirm button \"{button.Name}\" has no text to label");
        label.Value = str;
    }

    /// <summary>Hides the tip dialog once it has been found.</summary>
    public void HideTipView() => tipView?.SetActive(false);

    /// <summary>Shows the loading panel.</summary>
    /// <exception cref="InvalidOperationException">The view has not started.</exception>
    public void ShowUpdateView() => (updateView ?? throw NotStarted(nameof(ShowUpdateView))).SetActive(true);

    /// <summary>Sets the status line once the loading panel has been found.</summary>
    public void SetStatuceText(string str)
    {
        if (updateView != null && Text_JinDuText != null) Text_JinDuText.Value = str;
    }

    /// <summary>Moves the progress bar to <paramref name="progress"/> (0 to 1); 1.0 or more, or not a number, leaves the bar where it is.</summary>
    public void UpdateProgress(float progress)
    {
        if (updateView != null && progressBar != null && progress < 1.0f) progressBar.Value = progress;
    }

    /// <summary>Hides the health-notice panel.</summary>
    /// <exception cref="InvalidOperationException">The view has not started.</exception>
    public void CleanNoticePanel() => (notice_panel ?? throw NotStarted(nameof(CleanNoticePanel))).SetActive(false);

    /// <summary>Releases the four package pictures, then collects garbage.</summary>
    public void CleanView()
    {
        ReleaseTexture(ref m_splashtex);
        ReleaseTexture(ref m_logotex);
        ReleaseTexture(ref m_updatebgtex);
        ReleaseTexture(ref m_updatebg1tex);
        GC.Collect();
        GC.WaitForPendingFinalizers();
    }

    /// <summary>Kept for callers of the start-up sequence; does nothing.</summary>
    public void InitStart() { }

    /// <inheritdoc/>
    protected override void Start()
    {
        Log.Debug("UpdateView Start");
        ui_layer = SceneObject.Find("Canvas/ui_layer");
        popup_layer = SceneObject.Find("Canvas/popup_layer");
        InitUpdateTipsView();
        InitUpdateView();
        InitNoticeView();
        InitAgeTipsView();
        ShowSplashAni();
    }

    /// <inheritdoc/>
    protected override void OnDisabled() => ageTipView?.SetActive(false);

    private void InitUpdateTipsView()
    {
        tipView = Child(popup_layer, "updatetips");
        if (tipView == null) return;
        tipText = Widget<Text>(tipView, "tipsText");
        tipBtn = Widget<Button>(tipView, "BtnSure");
        var title = Widget<Text>(tipView, "Text");
        if (title != null) title.Value = Message(7);
        if (tipBtn != null && Widget<Text>(tipBtn.SceneObject, "Text") is { } label) label.Value = Message(6);
        if (waitTipStr != null)
        {
            tipView.SetActive(true);
            if (tipText != null) tipText.Value = waitTipStr;
            waitTipStr = null;
        }
        else
        {
            tipView.SetActive(false);
        }
        if (waitCall != null) tipBtn?.OnClick.AddListener(waitCall);
    }

    private void InitUpdateView()
    {
        updateView = Child(ui_layer, "updatePanel");
        if (updateView == null) return;
        Text_JinDuText = Widget<Text>(updateView, "bg/LoadingNode/Slider/JinDuText");
        progressBar = Widget<Slider>(updateView, "bg/LoadingNode/Slider");
        if (Text_JinDuText != null) Text_JinDuText.Value = Message(10);
        if (Widget<Text>(updateView, "bg/age/Caption") is { } caption) caption.Value = LauncherScreenTexts.AgeTitle(Language);
        agePromptBtn = Widget<Button>(updateView, "bg/age");
        agePromptBtn?.OnClick.AddListener(() => ageTipView?.SetActive(true));
    }

    private void InitNoticeView()
    {
        notice_panel = Child(popup_layer, "HealthNotice_Panel");
        if (Widget<Text>(notice_panel, "Image/Title") is { } title) title.Value = LauncherScreenTexts.NoticeTitle(Language);
        if (Widget<Text>(notice_panel, "Image/Advice") is { } advice) advice.Value = LauncherScreenTexts.NoticeAdvice(Language);
    }

    private void InitAgeTipsView()
    {
        ageTipView = Child(popup_layer, "agetips");
        if (ageTipView == null) return;
        ageSureBtn = Widget<Button>(ageTipView, "BtnSure");
        if (Widget<Text>(ageTipView, "Text") is { } title) title.Value = LauncherScreenTexts.AgeTitle(Language);
        if (Widget<Text>(ageTipView, "Content") is { } content) content.Value = LauncherScreenTexts.AgeContent(Language);
        if (ageSureBtn != null && Widget<Text>(ageSureBtn.SceneObject, "Text") is { } label) label.Value = Message(6);
        ageTipView.SetActive(false);
        ageSureBtn?.OnClick.AddListener(() => ageTipView?.SetActive(false));
    }

    private static Aot_LanguageTypeEnum Language => LanguageMgr.Instance.CurrentLanguage;

    /// <summary>Entry <paramref name="id"/> of the launcher's message table in the client's language.</summary>
    private static string Message(int id) => LanguageMgr.Instance.GetLanguageByCodeDefine(id);

    /// <summary>The object at <paramref name="path"/> below <paramref name="parent"/> (inactive ones too), or null with an error naming what is missing.</summary>
    private SceneObject? Child(SceneObject? parent, string path)
    {
        if (parent == null) return null;
        var found = parent.Transform.Find(path)?.SceneObject;
        if (found == null) Log.Error($"{this}: the launcher scene has no \"{parent.Name}/{path}\"");
        return found;
    }

    /// <summary>The <typeparamref name="T"/> on the object at <paramref name="path"/> below <paramref name="parent"/>, or null with an error naming what is missing.</summary>
    private T? Widget<T>(SceneObject? parent, string path) where T : Component
    {
        var obj = Child(parent, path);
        if (obj == null) return null;
        var widget = obj.GetComponent<T>();
        if (widget == null) Log.Error($"{this}: \"{parent!.Name}/{path}\" has no {typeof(T).Name}");
        return widget;
    }

    private InvalidOperationException NotStarted(string operation) =>
        new($"{this}: {operation} needs the started view (its widgets are found when the component starts)");

    private static void ReleaseTexture(ref Texture2D? texture)
    {
        if (texture != null) SceneObject.Destroy(texture);
        texture = null;
    }
}
