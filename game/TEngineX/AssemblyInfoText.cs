using System.Reflection;

namespace TEngineX;

/// <summary>Readable names and versions of loaded assemblies.</summary>
public static class AssemblyInfoText
{
    /// <summary>The assembly's informational version without build metadata ("1.0.0" of "1.0.0+abc"), else its version.</summary>
    public static string VersionOf(Assembly assembly)
    {
        string? informational = assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion;
        if (!string.IsNullOrEmpty(informational))
        {
            int plus = informational.IndexOf('+');
            return plus < 0 ? informational : informational[..plus];
        }
        return assembly.GetName().Version?.ToString() ?? "?";
    }

    /// <summary>"Name  version" for each assembly, one a line.</summary>
    public static string Describe(IEnumerable<Assembly> assemblies) =>
        string.Join("\n", assemblies.Select(a => $"{a.GetName().Name}  {VersionOf(a)}"));
}
