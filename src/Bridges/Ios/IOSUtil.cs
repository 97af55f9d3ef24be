/*
 * Carries two independent flows between game code and the iOS kit. Outgoing calls are one-line
 * wrappers that pass their own name and arguments to Run, which drops the kit's result, or to
 * Answer, which checks the result's type and returns it. Incoming events go through a static
 * table: checkRecordEvent stores one handler per key, and checkTriggerEvent looks it up and calls
 * it with the event's text. An event that arrives before its handler is registered is not queued,
 * so registration has to come first. The kit itself is not kept here but asked for again on each
 * operation.
 */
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
    /// <summary>
    /// At most one handler per key. Nothing here removes an entry, so a handler, and the object it
    /// is bound to, stays reachable until another is registered under the same key.
    /// </summary>
    private static readonly Dictionary<OCEventKey, OCFunc> m_callbackDict;

    /// <summary>
    /// Being an explicit static constructor, this runs once, just before the first use of the
    /// class's static members, so the init line precedes any registration or kit call.
    /// </summary>
    static IOSUtil()
    {
        m_callbackDict = new Dictionary<OCEventKey, OCFunc>();
        Log.Debug("DurOze BaseIOSSdk init!");
    }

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
        // Logged before the handler runs, so the line is there even when the handler throws; the
        // exception then goes on to the caller.
        Log.Debug("checkTriggerEvent" + key);
        func(param);
    }

#pragma warning disable CS1591 // Each kit operation below goes to the kit's operation of the same name with its arguments, as the remarks on the class say; the kit defines what it does.
    /// <summary>
    /// The nameof text is what the kit receives as the operation name. Renaming a method here
    /// therefore changes the call the kit sees, so unusual spellings such as getOritation and
    /// vipWithCustomerMehtod must stay in step with the kit.
    /// </summary>
    public static void initOC() => Run(nameof(initOC));
    public static void initOCCallback() => Run(nameof(initOCCallback));
    public static void initSDK() => Run(nameof(initSDK));
    public static void initApp(string info) => Run(nameof(initApp), info);
    /// <summary>
    /// False can mean that the kit said so, that it answered null, or that there is no kit; the
    /// caller cannot tell which.
    /// </summary>
    public static bool isSDKInited() => Answer(nameof(isSDKInited), false);
    public static string getSdkName() => Answer(nameof(getSdkName), "XX");

    public static string getAppVer() => Answer(nameof(getAppVer), "");
    public static string getOs() => Answer(nameof(getOs), "");
    public static string getIDFV() => Answer(nameof(getIDFV), "");
    public static string getMobileModel() => Answer(nameof(getMobileModel), "");
    public static string getSysVer() => Answer(nameof(getSysVer), "");
    public static string getCarrier() => Answer(nameof(getCarrier), "");
    public static string getNetworktype() => Answer(nameof(getNetworktype), "");
    /// <summary>
    /// UFuncPluginsIOS.GetChannelId returns this value, so the empty fallback also reaches users of
    /// UFuncMgr.Func.
    /// </summary>
    public static string getChannelId() => Answer(nameof(getChannelId), "");
    public static string getPackageID() => Answer(nameof(getPackageID), "");
    /// <summary>
    /// The fallback's type fixes T, here int, and so decides which kit answers are accepted.
    /// </summary>
    public static int getOritation() => Answer(nameof(getOritation), 3);
    public static bool getIsWeChatInstall() => Answer(nameof(getIsWeChatInstall), false);
    public static void chooseImage(bool useCrop) => Run(nameof(chooseImage), useCrop);
    public static void saveImageToGallery(string path) => Run(nameof(saveImageToGallery), path);
    public static void jumpToAppStoreUpdate(string url) => Run(nameof(jumpToAppStoreUpdate), url);
    public static void crash() => Run(nameof(crash));

    public static void login() => Run(nameof(login));
    public static void logout() => Run(nameof(logout));
    public static void switchAccount() => Run(nameof(switchAccount));
    public static void accountDelete() => Run(nameof(accountDelete));
    public static void AccountManagerView() => Run(nameof(AccountManagerView));
    public static void enterGame() => Run(nameof(enterGame));
    public static void setRoleInfo(string info) => Run(nameof(setRoleInfo), info);
    public static void BindPlatform(string info) => Run(nameof(BindPlatform), info);

    public static void pay(string info) => Run(nameof(pay), info);
    public static void exchangeGameProp(string info) => Run(nameof(exchangeGameProp), info);
    public static void vipWithCustomerMehtod() => Run(nameof(vipWithCustomerMehtod));

    public static void wechatShare(string info) => Run(nameof(wechatShare), info);
    public static void shareImage(string info) => Run(nameof(shareImage), info);
    public static void shareContent(string info) => Run(nameof(shareContent), info);
    public static void shareToDouyinWithType(string info) => Run(nameof(shareToDouyinWithType), info);
    public static void shareTothirdPlatform(string info) => Run(nameof(shareTothirdPlatform), info);
    public static void shareMsgToWechatWithContent(string info) => Run(nameof(shareMsgToWechatWithContent), info);
    public static void shareImageToWechatWithImageData(string info) => Run(nameof(shareImageToWechatWithImageData), info);
    public static void shareLinkToWechatWithLink(string info) => Run(nameof(shareLinkToWechatWithLink), info);

    public static void showAd(string info) => Run(nameof(showAd), info);
    public static void loadAd(string info) => Run(nameof(loadAd), info);
    public static void adReport(string info) => Run(nameof(adReport), info);

    public static void enterCommunity() => Run(nameof(enterCommunity));
    public static void GetAIHelpUnreadMessages() => Run(nameof(GetAIHelpUnreadMessages));
    /// <summary>
    /// The fallback comes before the kit's arguments: false is kept back, and the kit receives uin
    /// and key, in that order.
    /// </summary>
    public static bool joinQQGroup(string uin, string key) => Answer(nameof(joinQQGroup), false, uin, key);
    public static void entryCustomerSmallProgramWithOrgId(string info) => Run(nameof(entryCustomerSmallProgramWithOrgId), info);
    public static void UpdateAiHelpUserdata(string info) => Run(nameof(UpdateAiHelpUserdata), info);
    public static void AFInvite(string info) => Run(nameof(AFInvite), info);
    public static void AFOpenMiniGame(string info) => Run(nameof(AFOpenMiniGame), info);
    public static void CommonCmdSeq(string info) => Run(nameof(CommonCmdSeq), info);
    public static void GetMutualTaskProgress(string info) => Run(nameof(GetMutualTaskProgress), info);
#pragma warning restore CS1591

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
