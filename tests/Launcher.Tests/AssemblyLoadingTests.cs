/*
 * Exercises how GameBuildConfig obtains the four update assemblies: from content, from a download
 * in test mode, or from bytes downloaded beforehand for the browser. Config registers a build JSON
 * and swaps the image loader for one that records names, so no real assembly is loaded. Images are
 * short texts carrying their own name, which lets a test compare load order as plain strings.
 * ContentBytes stands in for the content system and records requests and releases; one test uses
 * really built content instead, and the download tests run against a local web server.
 */
using System.Text;
using Kelvora.ContentBuild;
using Kelvora.Engine.Content;
using Kelvora.Engine.Runtime;

namespace Kelvora.Launcher.Tests;

public class AssemblyLoadingTests : LauncherTestBase
{
    /// <summary>
    /// Names cut out of the images handed to the loader, in load order. xUnit creates a new
    /// instance for each test case, so the list starts empty.
    /// </summary>
    private readonly List<string> _loaded = new();

    /// <summary>
    /// In-memory asset source whose two lists keep call order and duplicates, so a second request
    /// or a double release would show in a comparison.
    /// </summary>
    private sealed class ContentBytes(IReadOnlyDictionary<string, byte[]> assets) : IAssemblyAssetSource
    {
        public List<string> Requested { get; } = new();
        public List<string> Released { get; } = new();

        /// <summary>
        /// The address is recorded before the wait, so a missing asset still counts as requested.
        /// Waiting a frame makes the caller go through a real suspension, and an unknown address
        /// gives null rather than an exception.
        /// </summary>
        public async Task<IBytesAsset?> LoadBytesAsync(string address)
        {
            Requested.Add(address);
            await Frames.NextFrame();
            return assets.TryGetValue(address, out byte[]? bytes) ? new Asset(this, address, bytes) : null;
        }

        private sealed class Asset(ContentBytes owner, string address, byte[] bytes) : IBytesAsset
        {
            public byte[] Bytes => bytes;
            public void Release() => owner.Released.Add(address);
        }
    }

    private static byte[] Image(string name) => Encoding.UTF8.GetBytes("image of " + name);

    /// <summary>
    /// The JSON is registered before Instance is read. The hook strips the prefix that Image
    /// writes; a test that needs another hook assigns it after this returns.
    /// </summary>
    private GameBuildConfig Config(string buildConfig)
    {
        RegisterBuild(buildConfig);
        GameBuildConfig config = GameBuildConfig.Instance;
        config.LoadAssemblyImage = image => _loaded.Add(Encoding.UTF8.GetString(image)["image of ".Length..]);
        return config;
    }

    /// <summary>
    /// Keys carry the package root but the image text holds only the bare name, so _loaded compares
    /// directly with UpdateAssemblyNames while the requested addresses have the root in front.
    /// </summary>
    private static ContentBytes Content(params string[] names) =>
        new(names.ToDictionary(name => GameBuildConfig.AssetPackageRoot + name, Image));

    [Fact]
    public void Loads_the_four_assemblies_from_content_in_order_and_only_once()
    {
        GameBuildConfig config = Config("""{"ServerID":0}""");
        ContentBytes content = Content([.. GameBuildConfig.UpdateAssemblyNames]);
        config.AssemblyAssets = content;

        Assert.True(Run(config.LoadAssemblies()));
        // The second call must succeed without doing the work again: the lists checked below hold
        // one pass of four names, not eight.
        Assert.True(Run(config.LoadAssemblies()));

        Assert.Equal(GameBuildConfig.UpdateAssemblyNames, _loaded);
        Assert.Equal(GameBuildConfig.UpdateAssemblyNames.Select(name => "Assets/AssetPackage/" + name), content.Requested);
        Assert.Equal(content.Requested, content.Released);
        Assert.True(LoggedLine("LoadUpdateDll:dll_update/Script.dll.bytes"));
        Assert.True(LoggedLine("Release UpdateDll:{finsh}"));
    }

    [Fact]
    public void A_missing_content_assembly_is_logged_and_skipped()
    {
        GameBuildConfig config = Config("""{"ServerID":0}""");
        // LubanConfig is left out, so its load returns null. The run still reports success and
        // goes on to Script.
        config.AssemblyAssets = Content("dll_update/TEngine.Runtime.dll.bytes", "dll_update/TEngineX.dll.bytes", "dll_update/Script.dll.bytes");

        Assert.True(Run(config.LoadAssemblies()));

        Assert.Equal(["dll_update/TEngine.Runtime.dll.bytes", "dll_update/TEngineX.dll.bytes", "dll_update/Script.dll.bytes"], _loaded);
        Assert.Equal(["加载dll_update/LubanConfig.dll.bytes失败！"], Logged.Where(entry => entry.Kind == LogKind.Error).Select(entry => entry.Text));
    }

    [Fact]
    public void A_rejected_image_fails_the_load_after_releasing_its_asset()
    {
        GameBuildConfig config = Config("""{"ServerID":0}""");
        ContentBytes content = Content([.. GameBuildConfig.UpdateAssemblyNames]);
        config.AssemblyAssets = content;
        // Replaces the recording hook from Config, so the very first image is refused.
        config.LoadAssemblyImage = _ => throw new BadImageFormatException("not an assembly");

        Assert.Throws<BadImageFormatException>(() => Run(config.LoadAssemblies()));

        // One released address shows two things: the asset is given back although the loader
        // threw, and the exception ended the run before a second asset was loaded.
        Assert.Equal(["Assets/AssetPackage/dll_update/TEngine.Runtime.dll.bytes"], content.Released);
    }

    [Fact]
    public void Loads_from_the_content_system_by_default()
    {
        string project = Path.Combine(Root, "project");
        // Leaving LubanConfig out of the built content covers a found and a missing address in the
        // same run.
        foreach (string name in GameBuildConfig.UpdateAssemblyNames.Where(name => !name.Contains("LubanConfig")))
        {
            Directory.CreateDirectory(Path.Combine(project, "content", "dll_update"));
            File.WriteAllBytes(Path.Combine(project, "content", name), Image(name));
        }
        File.WriteAllText(Path.Combine(project, "manifest.json"),
            """{"groups":[{"name":"code","location":"local","packing":"together","labels":["default"],"entries":["dll_update"]}]}""");
        BuildResult build = ContentBuilder.Build(new BuildRequest(Path.Combine(project, "content"), Path.Combine(project, "manifest.json"),
            Path.Combine(project, "out"), null, null));
        string catalogs = Path.Combine(project, "out", "catalogs");
        Directory.CreateDirectory(catalogs);
        foreach (string file in Directory.GetFiles(Path.Combine(build.ServerFolder, "update", "catalog")))
            File.Copy(file, Path.Combine(catalogs, Path.GetFileName(file)));
        ContentSystem.StreamingAssetsPath = Path.Combine(build.PackageFolder, "StreamingAssets");
        // Placeholders are filled before the hook sees a location; nothing is fetched from there.
        ContentSystem.Variables["ContentServer"] = "http://127.0.0.1:9";
        // Sends each location to a local file. The two well-known keys are matched first, bundles
        // are recognised by their provider data, and anything else keeps its own id.
        ContentSystem.InternalIdTransformFunc = location => location.PrimaryKey switch
        {
            ContentSystem.SettingsKey => Path.Combine(catalogs, $"settings_{build.CatalogName}.json"),
            ContentSystem.MainCatalogKey => Path.Combine(catalogs, $"{build.CatalogName}.bundle"),
            _ when location.ProviderData is BundleRequestOptions => Path.Combine(ContentSystem.StreamingAssetsPath, "bundles", location.PrimaryKey),
            _ => location.InternalId,
        };
        var init = ContentSystem.InitializeAsync();
        StepUntil(() => init.IsDone, "content initialisation");
        Assert.True(init.Status == ContentOperationStatus.Succeeded, init.OperationException?.Message);
        var loadedImages = new List<byte[]>();
        GameBuildConfig config = Config("""{"ServerID":0}""");
        // Collects the raw bytes instead of names, so the comparison below covers the whole
        // content after packing and unpacking.
        config.LoadAssemblyImage = loadedImages.Add;

        Assert.True(Run(config.LoadAssemblies()));

        Assert.Equal(GameBuildConfig.UpdateAssemblyNames.Where(name => !name.Contains("LubanConfig")).Select(Image), loadedImages);
        Assert.Contains(Logged, entry => entry.Kind == LogKind.Error && entry.Text == "加载dll_update/LubanConfig.dll.bytes失败！");
        // No bundle may stay open once the assemblies are loaded.
        Assert.Empty(ContentSystem.OpenBundleKeys);
    }

    /// <summary>
    /// The rows cover a base address alone, a DLL address alone, and both together, where the base
    /// address wins: "/base" with "/dll" requests "/base/" plus the name.
    /// </summary>
    [Theory]
    [InlineData("/base", "", "/base/")]
    [InlineData("", "/dll", "/dll/")]
    [InlineData("/base", "/dll", "/base/")]
    public void Test_mode_downloads_the_assemblies_then_loads_them_from_memory(string baseRes, string dllUrl, string expectedPrefix)
    {
        using var server = new TestWebServer();
        foreach (string name in GameBuildConfig.UpdateAssemblyNames) server.Answer(expectedPrefix + name, Image(name));
        // An empty path becomes the plain version "1.0.7", which is not a URL. In the second row
        // BaseResVersion is therefore no download address and DllUrl is used.
        string Url(string path) => path.Length == 0 ? "1.0.7" : server.BaseUrl + path;
        GameBuildConfig config = Config($$"""{"ServerID":0,"ResVersion":"47096318","BaseResVersion":"{{Url(baseRes)}}","DllUrl":"{{Url(dllUrl)}}"}""");

        Assert.True(Run(config.LoadAssemblies()));

        Assert.Equal(GameBuildConfig.UpdateAssemblyNames.Select(name => expectedPrefix + name), server.Requests.Select(r => r.Path));
        Assert.All(server.Requests, request => Assert.Equal("no-cache", request.CacheControl));
        Assert.Equal(GameBuildConfig.UpdateAssemblyNames, _loaded);
        // The downloaded bytes are dropped after loading.
        Assert.Null(config.DownloadedAssemblies);
        Assert.True(LoggedLine($"dll:dll_update/Script.dll.bytes  size:{Image("dll_update/Script.dll.bytes").Length}"));
    }

    [Fact]
    public void Test_mode_fails_on_an_assembly_that_did_not_download_after_loading_the_earlier_ones()
    {
        using var server = new TestWebServer();
        // Only the first two names get an answer; the third is LubanConfig.
        foreach (string name in GameBuildConfig.UpdateAssemblyNames.Take(2)) server.Answer("/" + name, Image(name));
        GameBuildConfig config = Config($$"""{"ServerID":0,"ResVersion":"47096318","BaseResVersion":"{{server.BaseUrl}}"}""");

        var error = Assert.Throws<InvalidOperationException>(() => Run(config.LoadAssemblies()));

        Assert.Contains("dll_update/LubanConfig.dll.bytes", error.Message);
        // Four requests but two loaded images: downloading runs through the whole list before
        // loading starts, and loading then stops at the first gap.
        Assert.Equal(4, server.Requests.Count);
        Assert.Equal(GameBuildConfig.UpdateAssemblyNames.Take(2), _loaded);
    }

    [Fact]
    public void Browser_load_uses_assemblies_already_downloaded()
    {
        using var server = new TestWebServer();
        foreach (string name in GameBuildConfig.UpdateAssemblyNames) server.Answer("/" + name, Image(name));
        GameBuildConfig config = Config($$"""{"ServerID":0,"ResVersion":"47096318","DllUrl":"{{server.BaseUrl}}"}""");
        bool called = false;
        // The download has to finish first, because the load below takes its bytes from it. The
        // request count staying at 4 proves that nothing is fetched again.
        Run(config.DownLoadAssets(() => called = true));

        Assert.True(Run(config.LoadAssembliesToWebGL()));

        Assert.True(called);
        Assert.Equal(4, server.Requests.Count);
        Assert.Equal(GameBuildConfig.UpdateAssemblyNames, _loaded);
    }

    /// <summary>
    /// The match is exact: one extra digit, a leading space or an ordinary version leaves test mode
    /// off.
    /// </summary>
    [Theory]
    [InlineData("47096318", true)]
    [InlineData("470963180", false)]
    [InlineData(" 47096318", false)]
    [InlineData("1.0.0", false)]
    public void Test_mode_needs_exactly_the_marker_version(string resVersion, bool testMode) =>
        Assert.Equal(testMode, Config($$"""{"ServerID":0,"ResVersion":"{{resVersion}}"}""")._bTestUpdateDll);
}
