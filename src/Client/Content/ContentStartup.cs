namespace Kelvora.Client.Content;

/// <summary>Prepares the client's content before the first frame: builds it from the sources and starts the embedded content service, or points at an external one.</summary>
public static class ContentStartup
{
    /// <summary>Folder under the repository root that receives the content build.</summary>
    public const string OutputFolderName = "artifacts/content";

    /// <summary>Folder under the repository root that receives the build of the second content version (the update).</summary>
    public const string UpdateOutputFolderName = "artifacts/content-v2";

    /// <summary>Environment variable naming a team's own PEM signing key; unset, the build signs with its own key under the output folder.</summary>
    public const string SigningKeyVariable = "KELVORA_CONTENT_SIGNING_KEY";

    /// <summary>
    /// Builds (or reuses) the sample game's content under the repository root's
    /// "artifacts/content", signed with the key named by <see cref="SigningKeyVariable"/> or the
    /// build's own, installs it as the client's package and starts the embedded content
    /// service, unless <paramref name="externalServiceUrl"/> names a service to use instead.
    /// With <paramref name="contentVersion"/> 2 the service serves the second content version,
    /// built into "artifacts/content-v2" and signed with the same key, while the package stays
    /// version 1's: a client installed with version 1 then updates to version 2.
    /// Call after creating the player.
    /// </summary>
    /// <returns>The embedded service, which the caller stops; null when an external one is used.</returns>
    /// <exception cref="ContentPipelineException">The repository root cannot be found, or the build fails.</exception>
    public static EmbeddedContentService? Start(string? externalServiceUrl, int contentVersion, Action<string> progress)
    {
        string root = GameContentPipeline.FindRepositoryRoot(AppContext.BaseDirectory)
            ?? GameContentPipeline.FindRepositoryRoot(Directory.GetCurrentDirectory())
            ?? throw new ContentPipelineException($"content pipeline: no folder above '{AppContext.BaseDirectory}' or '{Directory.GetCurrentDirectory()}' holds the sample game (game/content/manifest.json); run the client from its repository");
        string? signingKey = Environment.GetEnvironmentVariable(SigningKeyVariable) is { Length: > 0 } given ? Path.GetFullPath(given) : null;
        var build = GameContentPipeline.Build(new PipelineRequest(root, Path.Combine(root, OutputFolderName), signingKey), progress);
        if (externalServiceUrl != null)
        {
            ClientContent.Apply(build, externalServiceUrl);
            progress($"using the content service at {externalServiceUrl}");
            return null;
        }
        var served = build;
        if (contentVersion == 2)
        {
            string key = signingKey ?? Path.Combine(build.OutputFolder, GameContentPipeline.SigningFolderName, GameContentPipeline.SigningKeyFileName);
            var update = GameContentPipeline.Build(new PipelineRequest(root, Path.Combine(root, UpdateOutputFolderName), key, ContentVersion: 2), progress);
            served = build with { ServerFolder = update.ServerFolder, CatalogName = update.CatalogName };
        }
        var service = EmbeddedContentService.Start(served);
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
