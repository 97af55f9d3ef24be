namespace Kelvora.Launcher;

/// <summary>The built-in server list ("server" resource).</summary>
public sealed class ServerList
{
    /// <summary>Every server set; kept for code loaded later.</summary>
    public ServerData[]? servers;

    /// <summary>The candidates; entry <see cref="GameBuildStruct.ServerID"/> is the server set of the build.</summary>
    public ServerData[]? defaults;
}
