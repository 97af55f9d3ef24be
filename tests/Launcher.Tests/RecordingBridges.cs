/*
 * Gives the channel id set at construction and keeps store addresses without opening them.
 */
namespace Kelvora.Launcher.Tests;

public sealed class RecordingBridges(string channel = "") : ILauncherBridges
{
    public List<string> StoreJumps { get; } = new();

    public string GetChannelId() => channel;

    public void JumpToAppStoreUpdate(string url) => StoreJumps.Add(url);
}
