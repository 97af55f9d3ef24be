/*
 * Checks the static Application settings: defaults, folder paths, opening of URLs, quitting,
 * language and identifier. The settings outlive a test, so tests that read or change them begin
 * with a new Player, which puts all the defaults back. Paths are worked out from other settings
 * each time they are read, unless a value was assigned; assigning null returns to the derived one.
 * The order of assignments within a test therefore matters.
 */
using System.Globalization;
using Kelvora.Engine.Platform;
using Kelvora.Engine.Runtime;

namespace Kelvora.Engine.Tests.Platform;

public class ApplicationTests
{
    [Fact]
    public void A_new_player_restores_every_default()
    {
        // Gives a known start. Each setting is then moved away from its default, so the second
        // player has something to undo.
        new Player(0.1f);
        Application.Platform = RuntimePlatform.Android;
        Application.Version = "2.3.4";
        Application.Identifier = "com.example.other";
        Application.SystemLanguage = SystemLanguage.French;
        Application.Reachability = NetworkReachability.NotReachable;
        Application.PersistentDataPath = "/tmp/elsewhere";
        Application.UrlOpener = _ => { };
        // Registered texts belong to the state that a new player clears, as the last check shows.
        BuiltInResources.Register("buildconfig", "{}");

        new Player(0.1f);

        // The default platform is that of the machine running the test, so the expected value has
        // to be chosen at run time.
        Assert.Equal(OperatingSystem.IsWindows() ? RuntimePlatform.WindowsPlayer : OperatingSystem.IsMacOS() ? RuntimePlatform.MacPlayer : RuntimePlatform.LinuxPlayer,
            Application.Platform);
        Assert.Equal("1.0.0", Application.Version);
        Assert.Equal("com.kelvora.client", Application.Identifier);
        Assert.Equal(SystemLanguages.FromCulture(CultureInfo.CurrentUICulture), Application.SystemLanguage);
        Assert.Equal(NetworkReachability.ReachableViaLocalAreaNetwork, Application.Reachability);
        Assert.EndsWith(Path.Combine("Kelvora", "com.kelvora.client"), Application.PersistentDataPath);
        // Delegates are equal when method and target are, so this holds even if another delegate
        // instance was made for the same method.
        Assert.Equal(SystemUrlOpener.Open, Application.UrlOpener);
        Assert.Null(BuiltInResources.LoadText("buildconfig"));
    }

    [Fact]
    public void The_default_persistent_folder_is_per_user_and_named_by_the_identifier()
    {
        // XDG_DATA_HOME matters only on Linux; elsewhere the test ends here and counts as passed.
        if (!OperatingSystem.IsLinux()) return;
        // Environment variables belong to the whole process, so the old value is put back in the
        // finally block even when a check fails.
        string? saved = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        try
        {
            new Player(0.1f);
            // Set after the player was made: the path must follow the variable, and below the
            // identifier, at the time it is read.
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", "/srv/userdata");
            Assert.Equal("/srv/userdata/Kelvora/com.kelvora.client", Application.PersistentDataPath);
            Application.Identifier = "com.kelvora.beta";
            Assert.Equal("/srv/userdata/Kelvora/com.kelvora.beta", Application.PersistentDataPath);

            // Null removes the variable, which brings in the fallback, .local/share in the user's
            // home folder.
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", null);
            string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
            Assert.Equal(Path.Combine(home, ".local/share/Kelvora/com.kelvora.beta"), Application.PersistentDataPath);

            // An assigned relative path is made absolute against the current directory and loses
            // its trailing slash.
            Application.PersistentDataPath = "relative/data/";
            Assert.Equal(Path.Combine(Environment.CurrentDirectory, "relative/data"), Application.PersistentDataPath);
            Application.PersistentDataPath = null;
            Assert.EndsWith("Kelvora/com.kelvora.beta", Application.PersistentDataPath);
        }
        finally
        {
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", saved);
        }
    }

    [Fact]
    public void Package_entries_are_addressed_through_the_data_path_and_streaming_assets_follow_the_platform()
    {
        new Player(0.1f);
        Application.DataPath = "build/game.zip";
        string package = Path.Combine(Environment.CurrentDirectory, "build", "game.zip");
        Assert.Equal(package, Application.DataPath);
        Assert.Equal(package, Application.PackagePath);

        // On a desktop platform the streaming assets lie in a folder beside the package, not
        // inside it.
        Assert.Equal(Path.Combine(Environment.CurrentDirectory, "build", "StreamingAssets"), Application.StreamingAssetsPath);
        Application.Platform = RuntimePlatform.Android;
        // On Android they are addressed inside the package: the jar: URL names the archive, and
        // "!/" separates it from the entry path.
        Assert.Equal("jar:file://" + package + "!/assets", Application.StreamingAssetsPath);

        // A URL is kept as a URL and only loses the trailing slash; "shipped/" below is taken as a
        // folder and made absolute.
        Application.StreamingAssetsPath = "http://127.0.0.1:8080/streaming/";
        Assert.Equal("http://127.0.0.1:8080/streaming", Application.StreamingAssetsPath);
        Application.StreamingAssetsPath = "shipped/";
        Assert.Equal(Path.Combine(Environment.CurrentDirectory, "shipped"), Application.StreamingAssetsPath);
        Application.StreamingAssetsPath = null;
        // Null drops the assigned value, and since the platform is still Android the derived path
        // is the jar: form again.
        Assert.StartsWith("jar:file://", Application.StreamingAssetsPath);
    }

    /// <summary>
    /// The second value is what the opener must receive, null meaning refusal. Accepted URLs arrive
    /// in normalised form: outer spaces trimmed, scheme and host in lower case, a space in the path
    /// written as %20. Text without a scheme is refused, not completed.
    /// </summary>
    [Theory]
    [InlineData("https://example.com/store?id=1", "https://example.com/store?id=1")]
    [InlineData("HTTP://Example.com/a b", "http://example.com/a%20b")]
    [InlineData("  https://example.com/  ", "https://example.com/")]
    [InlineData("file:///etc/passwd", null)]
    [InlineData("javascript:alert(1)", null)]
    [InlineData("intent://scan#Intent;end", null)]
    [InlineData("ftp://example.com/x", null)]
    [InlineData("www.example.com", null)]
    [InlineData("/etc/passwd", null)]
    [InlineData("http://", null)]
    [InlineData("", null)]
    [InlineData(null, null)]
    public void OpenURL_opens_only_http_and_https(string? url, string? opened)
    {
        new Player(0.1f);
        var seen = new List<string>();
        // Records the URL instead of starting a browser, and lets the test see that a refused one
        // never gets this far.
        Application.UrlOpener = seen.Add;
        using var log = new LogCapture();

        bool accepted = Application.OpenURL(url);

        Assert.Equal(opened != null, accepted);
        if (opened != null)
        {
            Assert.Equal([opened], seen);
            Assert.Empty(log.Of(LogKind.Warning));
        }
        else
        {
            Assert.Empty(seen);
            string warning = Assert.Single(log.Of(LogKind.Warning));
            // The warning quotes the URL as it was passed. Null is formatted as empty text, so the
            // null and empty rows both look for a pair of quotes.
            Assert.Contains($"\"{url}\"", warning);
        }
    }

    [Fact]
    public void Quit_asks_the_running_player_to_stop()
    {
        var player = new Player(0.1f);
        Assert.True(Application.IsPlaying);
        // The static call reaches the player made last and hands it the exit code. IsPlaying turns
        // false without another step.
        Application.Quit(3);
        Assert.True(player.QuitRequested);
        Assert.Equal(3, player.ExitCode);
        Assert.False(Application.IsPlaying);
    }

    /// <summary>
    /// A script subtag outweighs the region: zh-HK is Traditional, but zh-Hans-HK is Simplified.
    /// Plain "zh" says neither and has a value of its own. The empty name is the invariant culture,
    /// which gives Unknown, as does Swahili.
    /// </summary>
    [Theory]
    [InlineData("zh-CN", SystemLanguage.ChineseSimplified)]
    [InlineData("zh-SG", SystemLanguage.ChineseSimplified)]
    [InlineData("zh-Hans", SystemLanguage.ChineseSimplified)]
    [InlineData("zh-Hans-HK", SystemLanguage.ChineseSimplified)]
    [InlineData("zh-TW", SystemLanguage.ChineseTraditional)]
    [InlineData("zh-HK", SystemLanguage.ChineseTraditional)]
    [InlineData("zh-Hant", SystemLanguage.ChineseTraditional)]
    [InlineData("zh", SystemLanguage.Chinese)]
    [InlineData("en-GB", SystemLanguage.English)]
    [InlineData("fr-FR", SystemLanguage.French)]
    [InlineData("sw-KE", SystemLanguage.Unknown)]
    [InlineData("", SystemLanguage.Unknown)]
    public void The_system_language_comes_from_the_culture(string culture, SystemLanguage expected)
    {
        Assert.Equal(expected, SystemLanguages.FromCulture(CultureInfo.GetCultureInfo(culture)));
    }

    /// <summary>
    /// The identifier becomes a folder name in the persistent path, so empty text, a step upwards
    /// and separators of either kind are refused on every system.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("..")]
    [InlineData("com/kelvora")]
    [InlineData("com\\kelvora")]
    public void An_identifier_that_cannot_name_a_folder_is_refused(string identifier)
    {
        new Player(0.1f);
        var error = Assert.Throws<ArgumentException>(() => Application.Identifier = identifier);
        Assert.Contains("identifier", error.Message);
        // A refused value leaves the earlier identifier in place.
        Assert.Equal("com.kelvora.client", Application.Identifier);
    }
}
