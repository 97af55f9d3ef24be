using System.Globalization;
using Kelvora.Engine.Net;
using Kelvora.Engine.Runtime;
using Kelvora.Engine.UI;

namespace Kelvora.Launcher;

/// <summary>
/// The browser launcher's test variant: the same flow without a loading line or background, a
/// version key that can name the game type ("mj_" + type), and, with <see cref="bH5Test"/>, the
/// version reply read from the file "version_" + platform word shipped with the build instead of
/// the network. It always enters the game scene; <see cref="bAudit"/> only decides whether the
/// objects tagged "update" are removed afterwards.
/// </summary>
public sealed class WebGLGame_h5test : BrowserLauncher
{
    /// <summary>Prefix of the shipped version file's name; the platform word follows it.</summary>
    public const string ShippedVersionPrefix = "version_";

    /// <summary>Platform word when the build names none.</summary>
    public string gameName = WebGLGame.DefaultPlatformWord;

    /// <summary>Uses the build's game type for the key and the review test.</summary>
    public bool bMJ;

    /// <summary>Reads the shipped version file before asking the network.</summary>
    public bool bH5Test;

    /// <summary>Set when the version reply says that this build is the one under review.</summary>
    public bool bAudit;

    /// <inheritdoc/>
    protected override bool Audit
    {
        get => bAudit;
        set => bAudit = value;
    }

    /// <inheritdoc/>
    protected override bool LoadsBackgroundAtStart => false;

    /// <inheritdoc/>
    protected override string SceneToEnter => addressGameScene;

    /// <summary>Downloads the loading background like <see cref="WebGLGame"/>, then fits the image to the canvas.</summary>
    public override async Task<bool> InitLoadView()
    {
        await base.InitLoadView();
        if (Engine.Scenes.SceneObject.Find("Canvas/ui_layer")?.Transform.Find("bg/Image")?.SceneObject.GetComponent<RectTransform>() is { } image) SetResolutionFitRoot(image);
        return true;
    }

    /// <inheritdoc/>
    public override async Task<int> checkVersion(int time)
    {
        Log.Debug("checkVersion time = " + time.ToString(CultureInfo.InvariantCulture));
        GameBuildConfig build = GameBuildConfig.Instance;
        GameBuildStruct config = build.GetConfig();
        if (!config.IsUpdate) return ResultOk;
        string loginUrl = build.GetServer().login_url ?? "";
        string word = string.IsNullOrEmpty(config.GameName) ? gameName : config.GameName;
        int gameType = bMJ ? config.GameType : 0;
        if (bH5Test)
        {
            string shipped = await GetSteamAsset(ShippedVersionPrefix + word);
            if (shipped.Length > 0)
            {
                Log.Debug(shipped);
                // A shipped file that is not a version reply fails like a bad network reply.
                VersionData? data = ReadVersionData(shipped);
                return data == null ? ResultUnreadable : UseSettings(data.dev_hash);
            }
        }
        if (bMJ && gameType > 0)
        {
            string type = gameType.ToString(CultureInfo.InvariantCulture);
            addressGameMin = ReviewScenePrefix + type;
            word = "mj_" + type;
        }
        return await AskVersionService(loginUrl + "/version?key=" + VersionKey(word, config), noCache: true, gameType);
    }

    /// <summary>The text of the data file <paramref name="name"/> shipped with the build; the empty string when it cannot be read.</summary>
    public async Task<string> GetSteamAsset(string name)
    {
        string url = GameBuildConfig.Instance.GetSteamAssetRequestUrl(name);
        Log.Debug(url);
        using WebRequest request = WebRequest.Get(url);
        request.SetRequestHeader("Cache-Control", "no-cache");
        try
        {
            await request.SendWebRequest();
        }
        catch (WebRequestException)
        {
            // Reported below.
        }
        if (request.Result != WebRequestResult.Success)
        {
            Log.Debug("GetSteamAsset no have ==> " + name);
            return "";
        }
        Log.Debug("GetSteamAsset suc ==> " + name);
        return request.Text ?? "";
    }
}
