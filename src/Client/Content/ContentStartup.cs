using Kelvora.ContentBuild.Sample;

namespace Kelvora.Client.Content;

/// <summary>Prepares the client's content before the first frame: builds it from the sources and starts the embedded content service, or points at an external one.</summary>
public static class ContentStartup
{
    /// <summary>
    /// Builds (or reuses) the sample game's content (see <see cref="GameContentPipeline.BuildSample"/>),
    /// installs version 1 as the client's package and starts the embedded content service, unless
    /// <paramref name="externalServiceUrl"/> names a service to use instead. With
    /// <paramref name="contentVersion"/> 2 the service serves the second content version while the
    /// package stays version 1's: a client installed with version 1 then updates to version 2.
    /// Call after creating the player.
    /// </summary>
    /// <returns>The embedded service, which the caller stops; null when an external one is used.</returns>
    /// <exception cref="ContentPipelineException">The repository root cannot be found, or the build fails.</exception>
    public static EmbeddedContentService? Start(string? externalServiceUrl, int contentVersion, Action<string> progress)
    {
        var build = GameContentPipeline.BuildSample(1, signingKeyFile: null, progress);
        var package = new InstalledPackage(build.PackageFolder);
        if (externalServiceUrl != null)
        {
            package.Apply(externalServiceUrl);
            progress($"using the content service at {externalServiceUrl}");
            return null;
        }
        var served = build;
        if (contentVersion == 2)
        {
            var update = GameContentPipeline.BuildSample(2, signingKeyFile: null, progress);
            served = build with { ServerFolder = update.ServerFolder, CatalogName = update.CatalogName };
        }
        var service = EmbeddedContentService.Start(served);
        try { package.Apply(service.BaseUrl); }
        catch
        {
            service.Dispose();
            throw;
        }
        progress($"content service listening on {service.BaseUrl}/ (serving '{build.ServerFolder}')");
        return service;
    }
}
