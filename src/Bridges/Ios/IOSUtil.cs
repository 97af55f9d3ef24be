using Kelvora.Bridges;
using Kelvora.Engine.Runtime;

namespace Sdk.Ios;

/// <summary>
/// The client's facade of the iOS native kit, and the registry that routes the kit's events to
/// the handlers game code registered.
/// </summary>
/// <remarks>
/// Every operation exists in every build. On iOS each goes to the kit of
/// <see cref="NativeHosts.Ios"/>; a kit answer of null gives the operation's fallback answer.
/// Elsewhere each is a neutral fallback that calls nothing and answers a fixed value (the empty
/// string, false, "XX" for <see cref="getSdkName"/>, 3 for <see cref="getOritation"/>), so game
/// code calls them unconditionally. Main thread only: the registry has no lock.
/// </remarks>
public static class IOSUtil
{
    // Each player has its own handlers: a new player starts with none.
    private sealed class Handlers : PlayerModule
    {
        public readonly Dictionary<OCEventKey, OCFunc> ByKey = new();
    }

    private static Dictionary<OCEventKey, OCFunc> m_callbackDict => Player.Module<Handlers>().ByKey;

    /// <summary>Stores <paramref name="func"/> as the handler of <paramref name="key"/>, replacing the one there.</summary>
    public static void checkRecordEvent(OCEventKey key, OCFunc func)
    {
        // The key is logged by its enum name with no separator: OCEventKey.login gives
        // "checkRecordEventlogin".
        Log.Debug("checkRecordEvent" + key);
        m_callbackDict[key] = func;
    }

    /// <summary>Calls the handler of <paramref name="key"/> with <paramref name="param"/>; without a handler does nothing and logs nothing.</summary>
    public static void checkTriggerEvent(OCEventKey key, string param)
    {
        if (!m_callbackDict.TryGetValue(key, out OCFunc? func)) return;
        Log.Debug("checkTriggerEvent" + key);
        func(param);
    }

    /// <summary>Starts the native kit.</summary>
    public static void initOC() => Run(nameof(initOC));
    /// <summary>Connects the native kit's events to <see cref="checkTriggerEvent"/>.</summary>
    public static void initOCCallback() => Run(nameof(initOCCallback));
    /// <summary>Starts the platform SDK behind the kit.</summary>
    public static void initSDK() => Run(nameof(initSDK));
    /// <summary>Hands the kit the app's start-up settings in <paramref name="info"/>.</summary>
    public static void initApp(string info) => Run(nameof(initApp), info);
    /// <summary>Whether the platform SDK has finished starting.</summary>
    public static bool isSDKInited() => Answer(nameof(isSDKInited), false);
    /// <summary>Name of the platform SDK the build carries.</summary>
    public static string getSdkName() => Answer(nameof(getSdkName), "XX");

    /// <summary>The app's version as the store knows it.</summary>
    public static string getAppVer() => Answer(nameof(getAppVer), "");
    /// <summary>Name of the operating system.</summary>
    public static string getOs() => Answer(nameof(getOs), "");
    /// <summary>The device's identifier for this vendor.</summary>
    public static string getIDFV() => Answer(nameof(getIDFV), "");
    /// <summary>The device's model name.</summary>
    public static string getMobileModel() => Answer(nameof(getMobileModel), "");
    /// <summary>Version of the operating system.</summary>
    public static string getSysVer() => Answer(nameof(getSysVer), "");
    /// <summary>Name of the mobile carrier.</summary>
    public static string getCarrier() => Answer(nameof(getCarrier), "");
    /// <summary>Kind of network the device is on (Wi-Fi, cellular, …).</summary>
    public static string getNetworktype() => Answer(nameof(getNetworktype), "");
    /// <summary>Distribution channel the build was made for.</summary>
    public static string getChannelId() => Answer(nameof(getChannelId), "");
    /// <summary>The app's bundle identifier.</summary>
    public static string getPackageID() => Answer(nameof(getPackageID), "");
    /// <summary>The screen's orientation as the kit numbers it.</summary>
    public static int getOritation() => Answer(nameof(getOritation), 3);
    /// <summary>Whether WeChat is installed.</summary>
    public static bool getIsWeChatInstall() => Answer(nameof(getIsWeChatInstall), false);
    /// <summary>Opens the photo picker, with a crop step when <paramref name="useCrop"/>; the picked image arrives as <see cref="OCEventKey.chooseImg"/>.</summary>
    public static void chooseImage(bool useCrop) => Run(nameof(chooseImage), useCrop);
    /// <summary>Saves the image file at <paramref name="path"/> to the photo gallery.</summary>
    public static void saveImageToGallery(string path) => Run(nameof(saveImageToGallery), path);
    /// <summary>Opens the store page at <paramref name="url"/> for an update.</summary>
    public static void jumpToAppStoreUpdate(string url) => Run(nameof(jumpToAppStoreUpdate), url);
    /// <summary>Crashes the app on purpose, to test crash reporting.</summary>
    public static void crash() => Run(nameof(crash));

    /// <summary>Shows the platform's login; the result arrives as <see cref="OCEventKey.login"/> or <see cref="OCEventKey.loginFail"/>.</summary>
    public static void login() => Run(nameof(login));
    /// <summary>Logs the player out of the platform account.</summary>
    public static void logout() => Run(nameof(logout));
    /// <summary>Lets the player switch to another platform account.</summary>
    public static void switchAccount() => Run(nameof(switchAccount));
    /// <summary>Starts deleting the platform account; the result arrives as <see cref="OCEventKey.delAccount"/>.</summary>
    public static void accountDelete() => Run(nameof(accountDelete));
    /// <summary>Shows the platform's account management view.</summary>
    public static void AccountManagerView() => Run(nameof(AccountManagerView));
    /// <summary>Tells the platform the player has entered the game.</summary>
    public static void enterGame() => Run(nameof(enterGame));
    /// <summary>Reports the player's character in <paramref name="info"/> to the platform.</summary>
    public static void setRoleInfo(string info) => Run(nameof(setRoleInfo), info);
    /// <summary>Binds the account to another platform named in <paramref name="info"/>; the result arrives as <see cref="OCEventKey.sdkBindCB"/>.</summary>
    public static void BindPlatform(string info) => Run(nameof(BindPlatform), info);

    /// <summary>Starts the purchase described by <paramref name="info"/>; the result arrives as <see cref="OCEventKey.pay"/>.</summary>
    public static void pay(string info) => Run(nameof(pay), info);
    /// <summary>Exchanges a platform item for the game item described by <paramref name="info"/>.</summary>
    public static void exchangeGameProp(string info) => Run(nameof(exchangeGameProp), info);
    /// <summary>Opens the platform's VIP customer service.</summary>
    public static void vipWithCustomerMehtod() => Run(nameof(vipWithCustomerMehtod));

    /// <summary>Shares <paramref name="info"/> through WeChat.</summary>
    public static void wechatShare(string info) => Run(nameof(wechatShare), info);
    /// <summary>Shares the image described by <paramref name="info"/>.</summary>
    public static void shareImage(string info) => Run(nameof(shareImage), info);
    /// <summary>Shares the content described by <paramref name="info"/>.</summary>
    public static void shareContent(string info) => Run(nameof(shareContent), info);
    /// <summary>Shares to Douyin in the way <paramref name="info"/> names.</summary>
    public static void shareToDouyinWithType(string info) => Run(nameof(shareToDouyinWithType), info);
    /// <summary>Shares to the other platform named in <paramref name="info"/>.</summary>
    public static void shareTothirdPlatform(string info) => Run(nameof(shareTothirdPlatform), info);
    /// <summary>Shares the text message in <paramref name="info"/> to WeChat.</summary>
    public static void shareMsgToWechatWithContent(string info) => Run(nameof(shareMsgToWechatWithContent), info);
    /// <summary>Shares the image data in <paramref name="info"/> to WeChat.</summary>
    public static void shareImageToWechatWithImageData(string info) => Run(nameof(shareImageToWechatWithImageData), info);
    /// <summary>Shares the link in <paramref name="info"/> to WeChat.</summary>
    public static void shareLinkToWechatWithLink(string info) => Run(nameof(shareLinkToWechatWithLink), info);

    /// <summary>Shows the advert named in <paramref name="info"/>; its progress arrives as the ad events.</summary>
    public static void showAd(string info) => Run(nameof(showAd), info);
    /// <summary>Loads the advert named in <paramref name="info"/>.</summary>
    public static void loadAd(string info) => Run(nameof(loadAd), info);
    /// <summary>Reports an advert event described by <paramref name="info"/>.</summary>
    public static void adReport(string info) => Run(nameof(adReport), info);

    /// <summary>Opens the game's community page.</summary>
    public static void enterCommunity() => Run(nameof(enterCommunity));
    /// <summary>Asks the help desk for the count of unread messages; it arrives as <see cref="OCEventKey.getAihelpMsgCb"/>.</summary>
    public static void GetAIHelpUnreadMessages() => Run(nameof(GetAIHelpUnreadMessages));
    /// <summary>Opens QQ to join the group <paramref name="uin"/> with <paramref name="key"/>; whether QQ could be opened.</summary>
    public static bool joinQQGroup(string uin, string key) => Answer(nameof(joinQQGroup), false, uin, key);
    /// <summary>Opens the customer service mini program of the organisation in <paramref name="info"/>.</summary>
    public static void entryCustomerSmallProgramWithOrgId(string info) => Run(nameof(entryCustomerSmallProgramWithOrgId), info);
    /// <summary>Updates what the help desk knows of the player (<paramref name="info"/>).</summary>
    public static void UpdateAiHelpUserdata(string info) => Run(nameof(UpdateAiHelpUserdata), info);
    /// <summary>Sends the attribution service's invitation described by <paramref name="info"/>.</summary>
    public static void AFInvite(string info) => Run(nameof(AFInvite), info);
    /// <summary>Opens the mini game named in <paramref name="info"/> through the attribution service.</summary>
    public static void AFOpenMiniGame(string info) => Run(nameof(AFOpenMiniGame), info);
    /// <summary>Runs the kit command in <paramref name="info"/>; its answer arrives as <see cref="OCEventKey.commonCmdRes"/>.</summary>
    public static void CommonCmdSeq(string info) => Run(nameof(CommonCmdSeq), info);
    /// <summary>Asks for the progress of the shared task in <paramref name="info"/>; it arrives as <see cref="OCEventKey.mutuProcb"/>.</summary>
    public static void GetMutualTaskProgress(string info) => Run(nameof(GetMutualTaskProgress), info);

    /// <summary>
    /// Without a kit the null-conditional call does nothing. A kit's return value is discarded
    /// unchecked, and an exception from it reaches the game code.
    /// </summary>
    private static void Run(string operation, params object?[] args) => NativeHosts.Ios()?.Call(operation, args);

    private static T Answer<T>(string operation, T fallback, params object?[] args) where T : notnull
    {
        IIosNativeKit? kit = NativeHosts.Ios();
        if (kit == null) return fallback;
        // Null is tested first, since it matches no type pattern. The match is on the exact boxed
        // type with no numeric conversion: if getOritation got a long 1, it would not match int
        // and would throw, naming Int64 and Int32, rather than return 1 or the fallback 3.
        return kit.Call(operation, args) switch
        {
            null => fallback,
            T answer => answer,
            object other => throw new InvalidOperationException(
                $"the iOS kit answered {operation} with a {other.GetType().Name}; a {typeof(T).Name} was expected"),
        };
    }
}
