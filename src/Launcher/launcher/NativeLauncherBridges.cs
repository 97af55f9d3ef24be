using Kelvora.Bridges;
using Sdk.Ios;

namespace Kelvora.Launcher;

/// <summary>The launcher's bridges on the running platform: the native plug-in's channel id and the iOS store page.</summary>
public sealed class NativeLauncherBridges : ILauncherBridges
{
    /// <inheritdoc/>
    public string GetChannelId() => UFuncMgr.Instance.Func.GetChannelId();

    /// <inheritdoc/>
    public void JumpToAppStoreUpdate(string url) => IOSUtil.jumpToAppStoreUpdate(url);
}
