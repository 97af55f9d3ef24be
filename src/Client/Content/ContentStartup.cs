using Kelvora.ContentBuild.Sample;

namespace Kelvora.Client.Content;

/// <summary>Finds the client's content: builds it from the sources and starts the embedded content service, or points at an external one.</summary>
public static class ContentStartup
{
    /// <summary>
    /// Builds (or reuses) the sample game's content (see <see cref="GameContentPipeline.BuildSample"/>)
    /// and starts the embedded content service for version 1 as the client's package, unless
    /// <paramref name="externalServiceUrl"/> names a service to use instead. With
    /// <paramref name="contentVersion"/> 2 the service serves the second content version while the
    /// package stays version 1's: a client installed with version 1 then updates to version 2.
    /// Touches no player state, so it may run beside the window's opening.
    /// </summary>
    /// <returns>The package and its host; its service is the embedded one, which disposing the source stops.</returns>
    /// <exception cref="ContentPipelineException">The repository root cannot be found, or the build fails.</exception>
    public static ContentSource Start(string? externalServiceUrl, int contentVersion, Action<string> progress)
    {
        var build = GameContentPipeline.BuildSample(1, signingKeyFile: null, progress);
        var package = new InstalledPackage(build.PackageFolder);
        if (externalServiceUrl != null)
        {
            progress($"using the content service at {externalServiceUrl}");
            return new ContentSource(package, [externalServiceUrl]);
        }
        var served = build;
        if (contentVersion == 2)
        {
            var update = GameContentPipeline.BuildSample(2, signingKeyFile: null, progress);
            served = build with { ServerFolder = update.ServerFolder, CatalogName = update.CatalogName };
        }
        var service = EmbeddedContentService.Start(served);
        progress($"content service listening on {service.BaseUrl}/ (serving '{build.ServerFolder}')");
        return new ContentSource(package, [service.BaseUrl], service);
    }
}
