using Kelvora.Engine.Platform;

namespace Kelvora.Launcher.Tests;

/// <summary>A version service on loopback, the recording driver and screen, and a helper that runs one check.</summary>
public abstract class VersionCheckTestBase : LauncherTestBase
{
    protected VersionCheckTestBase()
    {
        Server = new TestWebServer();
        Updater = RecordingUpdater.Create();
        Application.Platform = RuntimePlatform.Android;
        Application.Version = "1.2.3";
        Application.Identifier = "com.kelvora.test";
    }

    protected TestWebServer Server { get; }

    protected override void CleanUp() => Server.Dispose();
    protected RecordingUpdater Updater { get; }
    protected RecordingView View { get; } = new();
    protected RecordingBridges Bridges { get; set; } = new();

    protected string CatalogFolder => DataFolder + "/aa/";

    /// <summary>Registers the build (login and version services on the test server) and makes an initialised <see cref="UpdateHelp"/>.</summary>
    protected UpdateHelp CreateHelp(string buildConfig = """{"ServerID":0,"IsRel":true}""", ILauncherBridges? bridges = null)
    {
        RegisterBuild(buildConfig, loginUrl: Server.BaseUrl, versionUrl: Server.BaseUrl);
        var help = new UpdateHelp { Bridges = bridges ?? Bridges };
        help.init(GameBuildConfig.Instance.GetServer(), Updater, View);
        return help;
    }

    /// <summary>Answers the version request of server 0 with <paramref name="reply"/>, runs the check, then a few frames for the routines it started.</summary>
    protected bool Check(UpdateHelp help, string reply, int serverId = 0)
    {
        Server.Answer($"/s{serverId}/version", reply);
        bool answered = Run(help.CheckVersionTask(1.5f));
        Player.RunFrames(3);
        return answered;
    }

    /// <summary>A version reply whose catalogue names are h, dh, hi and hid; <paramref name="versionExtra"/> adds members to versionData, <paramref name="extra"/> to the reply.</summary>
    protected static string Reply(string versionExtra = "", string extra = "") =>
        $$"""{"versionData":{"version":1,"hash":"h","dev_hash":"dh","hash_ios":"hi","hash_ios_dev":"hid"{{versionExtra}}}{{extra}}}""";

    protected static string Message(int id) => LanguageMgr.Instance.GetLanguageByCodeDefine(id);

    /// <summary>A settings file of <paramref name="release"/>, unsigned.</summary>
    protected static string SettingsOfRelease(long release) =>
        $$$"""{"formatVersion":1,"release":{{{release}}},"catalogs":[{"primaryKey":"MainCatalog","internalId":"main"}]}""";

    /// <summary>A catalogue (its plain JSON form) of <paramref name="release"/>, unsigned.</summary>
    protected static string CatalogueOfRelease(long release) => $$$"""{"formatVersion":1,"release":{{{release}}},"locations":[],"keys":{}}""";

    protected void CreateCatalogFile(string name)
    {
        Directory.CreateDirectory(CatalogFolder);
        File.WriteAllText(CatalogFolder + name + ".bundle", "catalogue");
    }
}
