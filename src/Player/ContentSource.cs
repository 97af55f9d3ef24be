namespace Kelvora.Play;

/// <summary>
/// Where a run's content comes from: the package to install, the content hosts to point it at (in
/// the order to try them) and what serves them when the host started a service of its own.
/// Disposing stops that service.
/// </summary>
public sealed record ContentSource(InstalledPackage Package, IReadOnlyList<string> Hosts, IDisposable? Service = null) : IDisposable
{
    /// <summary>Installs the package for the current player and points it at the hosts; call on the player's main thread.</summary>
    public void Apply() => Package.Apply(Hosts);

    public void Dispose() => Service?.Dispose();
}
