using Kelvora.Engine.Platform;
using Kelvora.Engine.Runtime;
using Kelvora.Engine.Scenes;

namespace Kelvora.Bridges;

/// <summary>
/// The bridge to the WeChat mini-game runtime: set-up, login, payment, reports, the runtime's
/// configuration and custom calls, in one place for the game code.
/// </summary>
/// <remarks>
/// Every operation exists in every build. With the runtime of <see cref="NativeHosts.WeChat"/>
/// present each goes to its entry point of the same pairing (<c>Login</c> to "JB_Login",
/// <c>Pay</c> to "JB_StartPay", ...); without it each does nothing and answers the empty string,
/// so calling code needs no platform checks. A component on its own object "WXFunc", which
/// survives scene changes. Main thread only.
/// </remarks>
public sealed class WXFunc : Behaviour
{
    /// <summary>Error written when the bridge is asked for outside play mode.</summary>
    public const string NotPlayingError = "不支持在非播放模式下调用WX接口";

    // Each player has its own: a new player, or one beside it, never finds another's.
    private sealed class HeldInstance : PlayerModule
    {
        public WXFunc? Value;
    }

    private static WXFunc? instance
    {
        get => Player.Module<HeldInstance>().Value;
        set => Player.Module<HeldInstance>().Value = value;
    }

    /// <summary>
    /// The bridge, created on first use on a new object "WXFunc" kept across scene changes.
    /// Outside play mode: logs <see cref="NotPlayingError"/> as an error and answers null, every time.
    /// </summary>
    public static WXFunc? Instance
    {
        get
        {
            if (instance is { IsDestroyed: false }) return instance;
            if (!Application.IsPlaying)
            {
                Log.Error(NotPlayingError);
                return null;
            }
            var holder = new SceneObject(nameof(WXFunc));
            instance = holder.AddComponent<WXFunc>();
            SceneObject.DontDestroyOnLoad(holder);
            return instance;
        }
    }

    /// <summary>Sets up the runtime's side; the runtime's answer is not used.</summary>
    public void InitSDK() => JB_InitMiniGame();

    /// <summary>Starts the runtime's login.</summary>
    public void Login() => JB_Login();

    /// <summary>Starts a payment described by <paramref name="jsonStr"/>.</summary>
    public void Pay(string jsonStr) => JB_StartPay(jsonStr);

    /// <summary>Sends an advert report.</summary>
    public void AdReport(string jsonstr) => JB_AdRePort(jsonstr);

    /// <summary>Sends a game report.</summary>
    public void GameReport(string jsonstr) => JB_GameRePort(jsonstr);

    /// <summary>The runtime's configuration text; the empty string without the runtime or an answer.</summary>
    public string GetJSConf() => JB_Conf();

    /// <summary>A custom call; the runtime's answer, or the empty string without the runtime or an answer.</summary>
    public string CallCustom(string jsonstr) => JB_CallCustom(jsonstr);

    private static string JB_InitMiniGame() => Answer(nameof(JB_InitMiniGame), null);
    private static void JB_Login() => Answer(nameof(JB_Login), null);
    private static void JB_StartPay(string jsonStr) => Answer(nameof(JB_StartPay), jsonStr);
    private static void JB_AdRePort(string jsonstr) => Answer(nameof(JB_AdRePort), jsonstr);
    private static void JB_GameRePort(string jsonstr) => Answer(nameof(JB_GameRePort), jsonstr);
    private static string JB_Conf() => Answer(nameof(JB_Conf), null);
    private static string JB_CallCustom(string jsonstr) => Answer(nameof(JB_CallCustom), jsonstr);

    private static string Answer(string function, string? json) => NativeHosts.WeChat()?.Call(function, json) ?? "";
}
