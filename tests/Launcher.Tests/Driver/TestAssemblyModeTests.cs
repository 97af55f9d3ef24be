using System.Text;
using Kelvora.Engine.Runtime;

namespace Kelvora.Launcher.Tests.Driver;

/// <summary>The plain-download test mode of the hot-update assemblies is for development builds only.</summary>
public sealed class TestAssemblyModeTests : LauncherTestBase
{
    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void Only_a_build_that_is_not_a_release_build_downloads_the_assemblies_without_a_catalogue(bool isRel, bool downloads)
    {
        using var server = new TestWebServer();
        // Each body carries its assembly's name, which the loader callback below recovers by
        // cutting off the nine-character prefix.
        foreach (string name in GameBuildConfig.UpdateAssemblyNames) server.Answer("/" + name, "image of " + name);
        RegisterBuild($$"""{"ServerID":0,"ResVersion":"47096318","IsRel":{{(isRel ? "true" : "false")}},"DllUrl":"{{server.BaseUrl}}"}""");
        GameBuildConfig config = GameBuildConfig.Instance;
        var loaded = new List<string>();
        config.LoadAssemblyImage = image => loaded.Add(Encoding.UTF8.GetString(image)["image of ".Length..]);
        var content = new GatedAssemblies(() => true);
        config.AssemblyAssets = content;

        Assert.True(Run(config.LoadAssemblies()));

        Assert.Equal(GameBuildConfig.UpdateAssemblyNames, loaded);
        Assert.Equal(downloads ? 4 : 0, server.Requests.Count);
        Assert.Equal(downloads ? 0 : 4, content.Loads);
        Assert.Equal(downloads ? 4 : 0, Logged.Count(entry => entry.Kind == LogKind.Warning && entry.Text.StartsWith("test assembly mode (not a release build)", StringComparison.Ordinal)));
        // A release build must also log that it ignores the setting, and the other build must not.
        Assert.Equal(!downloads, Logged.Any(entry => entry.Text.Contains("is ignored in a release build", StringComparison.Ordinal)));
    }
}
