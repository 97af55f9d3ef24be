namespace Kelvora.Launcher;

/// <summary>The build settings read from the built-in "buildconfig" for the language choice; <see cref="GameBuildStruct"/> without the audit fields.</summary>
public sealed class Aot_GameBuildSetting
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
}
