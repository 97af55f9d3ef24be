namespace Kelvora.Launcher;

/// <summary>A catalogue name for one application identifier.</summary>
public sealed class PackageData
{
    /// <summary>The application identifier the entry is for.</summary>
    public string? package;
    /// <summary>Catalogue name for that application; an empty one is ignored.</summary>
    public string? hash;
}
