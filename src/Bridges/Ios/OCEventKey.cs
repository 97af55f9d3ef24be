namespace Sdk.Ios;

/// <summary>
/// Events the iOS native side sends back. 0 and 1: device (image picked, orientation); 1000s:
/// account and payment; 2000s: sharing, adverts and service; 3001: account deletion; 4001:
/// platform binding.
/// </summary>
public enum OCEventKey
{
#pragma warning disable CS1591 // The codes are the native side's; the summary above groups them, and each event's text is the kit's.
    chooseImg = 0,
    ori = 1,
    login = 1000,
    logout = 1001,
    sdkinitcb = 1002,
    auth = 1003,
    pay = 1004,
    exchange = 1005,
    vip = 1006,
    loginFail = 1007,
    networkcb = 1008,
    share = 2000,
    adLoadSuc = 2001,
    adLoadFail = 2002,
    adRewardVerify = 2003,
    adClose = 2004,
    adPlay = 2005,
    adSkip = 2006,
    adStartError = 2007,
    adClicked = 2008,
    adInitSuc = 2009,
    adInitFail = 2010,
    adTagcb = 2011,
    mutuOpencb = 2012,
    mutuProcb = 2013,
    getAihelpMsgCb = 2014,
    commonCmdRes = 2015,
    delAccount = 3001,
    sdkBindCB = 4001,
#pragma warning restore CS1591
}

/// <summary>A handler of a native event; <paramref name="param"/> is the text the native side sent with it.</summary>
public delegate void OCFunc(string param);
