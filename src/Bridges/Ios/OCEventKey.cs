namespace Sdk.Ios;

/// <summary>
/// Events the iOS native side sends back. 0 and 1: device (image picked, orientation); 1000s:
/// account and payment; 2000s: sharing, adverts and service; 3001: account deletion; 4001:
/// platform binding.
/// </summary>
public enum OCEventKey
{
    /// <summary>The picked image; the text names its file.</summary>
    chooseImg = 0,
    /// <summary>The screen's orientation changed.</summary>
    ori = 1,
    /// <summary>Login succeeded; the text carries the account.</summary>
    login = 1000,
    /// <summary>The player logged out.</summary>
    logout = 1001,
    /// <summary>The platform SDK finished starting.</summary>
    sdkinitcb = 1002,
    /// <summary>Authorisation result.</summary>
    auth = 1003,
    /// <summary>Result of a purchase.</summary>
    pay = 1004,
    /// <summary>Result of an item exchange.</summary>
    exchange = 1005,
    /// <summary>Result of the VIP service.</summary>
    vip = 1006,
    /// <summary>Login failed.</summary>
    loginFail = 1007,
    /// <summary>The network changed.</summary>
    networkcb = 1008,
    /// <summary>Result of a share.</summary>
    share = 2000,
    /// <summary>An advert loaded.</summary>
    adLoadSuc = 2001,
    /// <summary>An advert failed to load.</summary>
    adLoadFail = 2002,
    /// <summary>An advert's reward was verified.</summary>
    adRewardVerify = 2003,
    /// <summary>An advert was closed.</summary>
    adClose = 2004,
    /// <summary>An advert started playing.</summary>
    adPlay = 2005,
    /// <summary>An advert was skipped.</summary>
    adSkip = 2006,
    /// <summary>An advert failed to start.</summary>
    adStartError = 2007,
    /// <summary>An advert was clicked.</summary>
    adClicked = 2008,
    /// <summary>The advert service started.</summary>
    adInitSuc = 2009,
    /// <summary>The advert service failed to start.</summary>
    adInitFail = 2010,
    /// <summary>Answer of an advert tag request.</summary>
    adTagcb = 2011,
    /// <summary>A shared task was opened.</summary>
    mutuOpencb = 2012,
    /// <summary>Progress of a shared task.</summary>
    mutuProcb = 2013,
    /// <summary>Count of the help desk's unread messages.</summary>
    getAihelpMsgCb = 2014,
    /// <summary>Answer of <see cref="IOSUtil.CommonCmdSeq"/>.</summary>
    commonCmdRes = 2015,
    /// <summary>Result of an account deletion.</summary>
    delAccount = 3001,
    /// <summary>Result of a platform binding.</summary>
    sdkBindCB = 4001,
}
