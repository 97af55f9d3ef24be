using System.Collections;
using System.Numerics;
using Kelvora.Engine.Animation;
using Kelvora.Engine.Mathematics;
using Kelvora.Engine.Net;
using Kelvora.Engine.Platform;
using Kelvora.Engine.Rendering;
using Kelvora.Engine.Runtime;
using Kelvora.Engine.Scenes;
using Kelvora.Engine.UI;

namespace Kelvora.Launcher;

// Pictures the installed package carries in its own assets folder replace the scene's artwork.
public sealed partial class UpdateView
{
    /// <summary>Clip of the health notice when the package has no splash picture.</summary>
    public const string NoticeClip = "ani_HealthNotice_Panel";

    /// <summary>Clip of the health notice that opens with the package's splash picture.</summary>
    public const string SplashNoticeClip = "ani_HealthNotice_Panel_1";

    /// <summary>How long the health notice stays when the package has a splash picture, in seconds.</summary>
    public const float SplashShowTime = 5.6f;

    /// <summary>Value stored under <see cref="assetsBGKey"/> when the package's background picture is shown.</summary>
    public const string PackageBackgroundName = "updatebg.png";

    /// <summary>Size the package background is laid out at before it is fitted to the canvas: a 1:2 portrait picture.</summary>
    public static readonly Vector2 PackageBackgroundSize = new(960, 1920);

    /// <summary>Starts the four package-artwork tasks: splash, logo, background and notice picture.</summary>
    public void ShowSplashAni()
    {
        StartRoutine(ShowSplashAniAndroid());
        StartRoutine(SetLogo());
        StartRoutine(SetUpdateBgAndroid());
        StartRoutine(SetUpdateBg1Android());
    }

    private IEnumerator ShowSplashAniAndroid()
    {
        string clip = NoticeClip;
        using (var request = PackageTexture("!/assets/splash.png"))
        {
            yield return request.SendWebRequest();
            Log.Debug("ShowSplashAniAndroid " + request.Error);
            if (request.Result == WebRequestResult.Success)
            {
                Log.Debug("ShowSplashAniAndroid image get!");
                m_splashtex = Named(request.Texture!, "splash.png");
                if (Widget<Image>(notice_panel, "Image1") is { } splash) splash.Sprite = WholeSprite(m_splashtex);
                clip = SplashNoticeClip;
                LengthenShowTime();
            }
        }
        PlayNoticeClip(clip);
    }

    private IEnumerator SetLogo()
    {
        using var request = PackageTexture("!/assets/changelogo.png");
        yield return request.SendWebRequest();
        Log.Debug("SetLogo " + request.Error);
        if (request.Result != WebRequestResult.Success) yield break;
        m_logotex = Named(request.Texture!, "changelogo.png");
        ShowNativeSize(Widget<Image>(updateView, "bg/img_Title"), m_logotex);
    }

    private IEnumerator SetUpdateBgAndroid()
    {
        var background = Widget<Image>(updateView, "bg/Image");
        background?.SceneObject.SetActive(false);
        using var request = PackageTexture("!/assets/updatebg.png");
        yield return request.SendWebRequest();
        Log.Debug("SetUpdateBgAndroid " + request.Error);
        Preferences.SetString(assetsBGKey, "");
        if (request.Result == WebRequestResult.Success)
        {
            Preferences.SetString(assetsBGKey, PackageBackgroundName);
            m_updatebgtex = Named(request.Texture!, PackageBackgroundName);
            if (background != null)
            {
                var rect = background.RectTransform;
                rect.AnchorMin = rect.AnchorMax = new Vector2(0.5f, 0.5f);
                rect.SizeDelta = PackageBackgroundSize;
                background.Sprite = WholeSprite(m_updatebgtex);
                SetResolutionFitRoot(rect);
            }
            Preferences.Save();
        }
        background?.SceneObject.SetActive(true);
    }

    private IEnumerator SetUpdateBg1Android()
    {
        using var request = PackageTexture("!/assets/updatebg1.png");
        yield return request.SendWebRequest();
        Log.Debug("SetUpdateBg1Android " + request.Error);
        if (request.Result != WebRequestResult.Success) yield break;
        m_updatebg1tex = Named(request.Texture!, "updatebg1.png");
        ShowNativeSize(Widget<Image>(notice_panel, "Image"), m_updatebg1tex);
    }

    /// <summary>Plays <paramref name="clip"/> on the health-notice panel's animation player.</summary>
    private void PlayNoticeClip(string clip)
    {
        if (notice_panel.Alive() is not { } panel) return;
        if (panel.GetComponent<AnimationPlayer>() is { } player) player.Play(clip);
        else Log.Error($"{this}: \"{panel.Name}\" has no animation player to play \"{clip}\" on");
    }

    private void LengthenShowTime()
    {
        if (GetComponent<IShowTimeOwner>() is { } owner) owner.SHOW_TIME = SplashShowTime;
        else Log.Warning($"{this}: no component beside the update screen owns the notice show time; it stays as it was");
    }

    /// <summary>A texture request for an entry of the installed package, such as "!/assets/splash.png".</summary>
    private static WebRequest PackageTexture(string entry) => WebRequest.GetTexture("jar:file://" + Application.DataPath + entry);

    private static Texture2D Named(Texture2D texture, string name)
    {
        texture.Name = name;
        return texture;
    }

    /// <summary>A sprite of the whole texture, pivot at its centre.</summary>
    private static Sprite WholeSprite(Texture2D texture) =>
        Sprite.Create(texture, new Rect(0, 0, texture.Width, texture.Height), new Vector2(0.5f, 0.5f));

    private static void ShowNativeSize(Image? image, Texture2D texture)
    {
        if (image == null) return;
        image.Sprite = WholeSprite(texture);
        image.SetNativeSize();
    }
}
