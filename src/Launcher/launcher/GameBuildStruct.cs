namespace Kelvora.Launcher;

/// <summary>
/// The build configuration ("buildconfig" resource, "buildconfig.json" streaming asset). A key
/// missing from the file leaves its field at the default: no string, 0, false.
/// </summary>
public struct GameBuildStruct
{
    /// <summary>The build's application version text; the browser launcher compares it with the version service's audit version.</summary>
    public string? AppVersion;
    /// <summary>The base content version; in the test assembly mode a download base URL when it contains "http".</summary>
    public string? BaseResVersion;
    /// <summary>The content version text; a fixed eight-digit marker switches the test assembly mode on.</summary>
    public string? ResVersion;
    /// <summary>True: the launcher runs the version check and the content update; false: it enters the game with the content it has.</summary>
    public bool IsUpdate;
    /// <summary>Index into the server list's <c>defaults</c>, from 0; also the middle part of the version key.</summary>
    public int ServerID;
    /// <summary>Whether the on-screen log viewer is shown.</summary>
    public bool IsRelLog;
    /// <summary>A release build: release catalogue names and "1" in the version key; a non-release build also turns the log viewer on.</summary>
    public bool IsRel;
    /// <summary>Catalogue name used instead of the served one while audit mode is on.</summary>
    public string? auditCode;
    /// <summary>This build's audit version; audit mode is on when the version service names the same one.</summary>
    public string? auditVer;
    /// <summary>Second download base URL of the test assembly mode.</summary>
    public string? DllUrl;
    /// <summary>Loading background picture URL of the browser launcher.</summary>
    public string? BgUrl;
    /// <summary>Game type of the browser launcher.</summary>
    public int GameType;
    /// <summary>Platform word of the browser launcher.</summary>
    public string? GameName;
    /// <summary>0: the launcher always speaks Simplified Chinese; any other value: the language is chosen from the stored choice and the system.</summary>
    public int ApkLocType;
    /// <summary>
    /// PEM public key of the content signer. When set, the catalogue and settings files must carry
    /// a valid signature (the file's name + ".sig"), since the content carries the game's code;
    /// unsigned or altered ones are refused. Empty or missing: content is not signature-checked.
    /// </summary>
    public string? ContentPublicKey;
    /// <summary>
    /// The longest reply of unknown size accepted, in bytes: the version reply, the settings and
    /// catalogue files and their signatures. 0 or missing: 1 MiB.
    /// </summary>
    public long MaxReplyBytes;
    /// <summary>The longest loading picture accepted, in bytes. 0 or missing: 8 MiB.</summary>
    public long MaxPictureBytes;
    /// <summary>
    /// Content downloads of this many bytes or more ask first when the device is not on a local
    /// network. 0 or missing: 101 MiB. A lower value lets a trial meet the question with small content.
    /// </summary>
    public long BigDownloadBytes;
}
