namespace Kelvora.Drills;

/// <summary>Where the client, the content service and the built content are.</summary>
/// <param name="Root">The repository root.</param>
/// <param name="ClientDll">The client's entry assembly, run with "dotnet".</param>
/// <param name="ContentServerDll">The content service's entry assembly.</param>
public sealed record Tools(string Root, string ClientDll, string ContentServerDll)
{
    /// <summary>The client's content build (made by the client on its first start).</summary>
    public string ContentFolder => Path.Combine(Root, "artifacts", "content");

    /// <summary>The script that starts and stops a published release's CDN tier.</summary>
    public string CdnScript => Path.Combine(Root, "tools", "Cdn", "cdn.sh");

    public string ServerFolder => Path.Combine(ContentFolder, "server");

    public string VersionsFile => Path.Combine(ContentFolder, "versions.json");

    /// <summary>The sample's second content version, an update of the first built with the same key (made by the client's "--content-version 2").</summary>
    public string UpdateFolder => Path.Combine(Root, "artifacts", "content-v2");

    /// <summary>The tools built in the same configuration as the drills.</summary>
    /// <exception cref="DrillException">The repository root or a tool's output is not found.</exception>
    public static Tools Locate()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Kelvora.slnx"))) dir = dir.Parent;
        if (dir == null) throw new DrillException($"no repository root (Kelvora.slnx) above '{AppContext.BaseDirectory}'");
        // The drills' own output folder is bin/CONFIGURATION/TFM.
        var output = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
        string framework = output.Name, configuration = output.Parent!.Name;
        string Find(string project, string assembly)
        {
            string path = Path.Combine(dir.FullName, project, "bin", configuration, framework, assembly);
            return File.Exists(path) ? path : throw new DrillException($"'{path}' is missing: build the drills project first");
        }
        return new Tools(dir.FullName, Find("src/Client", "Kelvora.Client.dll"), Find("tools/ContentServer", "Kelvora.ContentServer.dll"));
    }
}
