namespace Kelvora.Launcher;

/// <summary>
/// The build configuration ("buildconfig" resource, "buildconfig.json" streaming asset). A key
/// missing from the file leaves its field at the default: no string, 0, false.
/// </summary>
public struct GameBuildStruct
{
    public string? AppVersion;
    public string? BaseResVersion;
    public string? ResVersion;
    public bool IsUpdate;
    public int ServerID;
    public bool IsRelLog;
    public bool IsRel;
    public string? auditCode;
    public string? auditVer;
    public string? DllUrl;
    public string? BgUrl;
    public int GameType;
    public string? GameName;
    public int ApkLocType;
}

/// <summary>The build settings read from the built-in "buildconfig" for the language choice; <see cref="GameBuildStruct"/> without the audit fields.</summary>
public sealed class Aot_GameBuildSetting
{
    public string? AppVersion;
    public string? BaseResVersion;
    public string? ResVersion;
    public bool IsUpdate;
    public int ServerID;
    public bool IsRelLog;
    public bool IsRel;
    public string? DllUrl;
    public string? BgUrl;
    public int GameType;
    public string? GameName;
    public int ApkLocType;
}

/// <summary>The built-in server list ("server" resource).</summary>
public sealed class ServerList
{
    /// <summary>Every server set; kept for code loaded later.</summary>
    public ServerData[]? servers;

    /// <summary>The candidates; entry <see cref="GameBuildStruct.ServerID"/> is the server set of the build.</summary>
    public ServerData[]? defaults;
}

/// <summary>One server set. Fields the launcher does not read are kept for code loaded later.</summary>
public sealed class ServerData
{
    public string? serverKey;
    public string? name;
    /// <summary>Base URL of the login service; the version service lives under it.</summary>
    public string? login_url;
    public string? order_vertify_url;
    public string? api_url;
    public string? res_url;
    /// <summary>Base URL of the routine form of the version check.</summary>
    public string? version_url;
}
