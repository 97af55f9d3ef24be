namespace Kelvora.Launcher;

/// <summary>One server set. Fields the launcher does not read are kept for code loaded later.</summary>
public sealed class ServerData
{
    /// <summary>Identifier of the server set; not read by the launcher.</summary>
    public string? serverKey;
    /// <summary>Display name; not read by the launcher.</summary>
    public string? name;
    /// <summary>Base URL of the login service; the version service lives under it.</summary>
    public string? login_url;
    /// <summary>Base URL of order verification; not read by the launcher.</summary>
    public string? order_vertify_url;
    /// <summary>Base URL of the game's web interface; not read by the launcher.</summary>
    public string? api_url;
    /// <summary>Base URL of resources; not read by the launcher.</summary>
    public string? res_url;
    /// <summary>Base URL of the routine form of the version check.</summary>
    public string? version_url;
}
