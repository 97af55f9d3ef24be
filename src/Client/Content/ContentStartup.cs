namespace Kelvora.Client.Content;

/// <summary>Prepares the client's content before the first frame: builds it from the sources and starts the embedded content service, or points at an external one.</summary>
public static class ContentStartup
{
    /// <summary>Folder under the repository root that receives the content build.</summary>
    public const string OutputFolderName = "artifacts/content";

    /// <summary>
    /// Builds (or reuses) the sample game's content under the repository root's
    /// "artifacts/content", installs it as the client's package and starts the embedded content
    /// service, unless <paramref name="externalServiceUrl"/> names a service to use instead.
    /// Call after creating the player.
    /// </summary>
    /// <returns>The embedded service, which the caller stops; null when an external one is used.</returns>
    /// <exception cref="ContentPipelineException">The repository root cannot be found, or the build fails.</exception>
    public static EmbeddedContentService? Start(string? externalServiceUrl, Action<string> progress)
    {
        string root = GameContentPipeline.FindRepositoryRoot(AppContext.BaseDirectory)
            ?? GameContentPipeline.FindRepositoryRoot(Directory.GetCurrentDirectory())
            ?? throw new ContentPipelineException($"content pipeline: no folder above '{AppContext.BaseDirectory}' or '{Directory.GetCurrentDirectory()}' holds the sample game (game/content/manifest.json); run the client from its repository");
        var build = GameContentPipeline.Build(new PipelineRequest(root, Path.Combine(root, OutputFolderName)), progress);
        if (externalServiceUrl != null)
        {
            ClientContent.Apply(build, externalServiceUrl);
            progress($"using the content service at {externalServiceUrl}");
            return null;
        }
        var service = EmbeddedContentService.Start(build);
        try { ClientContent.Apply(build, service.BaseUrl); }
        catch
        {
            service.Dispose();
            throw;
        }
        progress($"content service listening on {service.BaseUrl}/ (serving '{build.ServerFolder}')");
        return service;
    }
}
