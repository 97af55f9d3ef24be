namespace Kelvora.Launcher;

/// <summary>What the update steps need from the native platform bridges.</summary>
public interface ILauncherBridges
{
    /// <summary>The distribution channel id; empty where the platform has none.</summary>
    string GetChannelId();

    /// <summary>iOS: opens the store's update page for <paramref name="url"/>.</summary>
    void JumpToAppStoreUpdate(string url);
}
