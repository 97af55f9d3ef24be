using System.Text.Json.Nodes;
using Kelvora.Engine.Content;
using Kelvora.Engine.Platform;

namespace Kelvora.Client.Content;

/// <summary>Installs a content build as the client's package: streaming assets, built-in resources and the content service's address.</summary>
public static class ClientContent
{
    /// <summary>
    /// Points the streaming assets folder and the installed package at the build's, registers its built-in resource texts
    /// ("buildconfig", "server", "assetbundle") with the "{ContentServer}" placeholder of the server
    /// list and the build configuration filled with <paramref name="serviceBaseUrl"/>, and sets the content system's
    /// "ContentServer" variable and the launcher's download bases to it. Call after creating the
    /// player, which resets the folders, the resources and the variables.
    /// </summary>
    /// <param name="serviceBaseUrl">The content service's base URL, without a trailing slash.</param>
    /// <exception cref="ArgumentException">The URL is not an absolute http(s) URL or ends with '/'.</exception>
    public static void Apply(GameContentBuild build, string serviceBaseUrl)
    {
        CheckServiceUrl(serviceBaseUrl);
        Application.StreamingAssetsPath = build.StreamingAssetsFolder;
        Application.DataPath = build.PackageArchive;
        BuiltInResources.LoadFolder(build.ResourcesFolder);
        foreach (string resource in new[] { "server", "buildconfig" })
        {
            string? text = BuiltInResources.LoadText(resource);
            if (text != null) BuiltInResources.Register(resource, text.Replace(GameContentPipeline.ServicePlaceholder, serviceBaseUrl, StringComparison.Ordinal));
        }
        ContentSystem.Variables["ContentServer"] = serviceBaseUrl;
        Launcher.KelBuild.UseContentServer(serviceBaseUrl);
    }

    /// <summary>Makes the installed build configuration a build for game type <paramref name="gameType"/> (its "GameType"); call after <see cref="Apply"/>.</summary>
    /// <exception cref="ContentPipelineException">There is no built-in "buildconfig" or it is not a JSON object.</exception>
    public static void UseGameType(int gameType)
    {
        string text = BuiltInResources.LoadText("buildconfig") ?? throw new ContentPipelineException("the client's package has no built-in \"buildconfig\"");
        if (JsonNode.Parse(text) is not JsonObject config) throw new ContentPipelineException("the built-in \"buildconfig\" is not a JSON object");
        config["GameType"] = gameType;
        BuiltInResources.Register("buildconfig", config.ToJsonString());
    }

    /// <exception cref="ArgumentException">The URL is not an absolute http(s) URL or ends with '/'.</exception>
    public static void CheckServiceUrl(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || uri.Scheme is not ("http" or "https"))
            throw new ArgumentException($"content service URL '{url}' is not an absolute http or https URL");
        if (url.EndsWith('/')) throw new ArgumentException($"content service URL '{url}' must not end with '/'");
    }
}
