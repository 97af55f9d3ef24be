using Sdk.Ios;

namespace Kelvora.Bridges;

/// <summary>The iOS plug-in: answers through the iOS facade.</summary>
public class UFuncPluginsIOS : UFuncPluginsBase
{
    /// <inheritdoc />
    public override string GetChannelId() => IOSUtil.getChannelId();
}
