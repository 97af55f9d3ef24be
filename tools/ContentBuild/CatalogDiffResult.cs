using System.Globalization;
using System.Text;

namespace Kelvora.ContentBuild;

/// <summary>
/// What moving an installation from one catalogue to another costs: the remote bundles the new
/// catalogue has that the old one lacks (an installation downloads exactly these, since bundles
/// are named by their hash), the ones it no longer needs, and local bundles that changed, which
/// only a new package can bring.
/// </summary>
public sealed record CatalogDiffResult(
    string OldCatalog, string NewCatalog,
    IReadOnlyList<CatalogBundle> Downloads, IReadOnlyList<CatalogBundle> Removed, IReadOnlyList<CatalogBundle> Kept,
    IReadOnlyList<CatalogBundle> ChangedLocal, long FullDownloadBytes)
{
    /// <summary>Bytes the update downloads as whole bundles.</summary>
    public long DownloadBytes => Downloads.Sum(b => b.Size);

    private IReadOnlySet<string> Held => Removed.Concat(Kept).Select(b => b.Name).ToHashSet(StringComparer.Ordinal);

    /// <summary>Bytes the update downloads when it uses the patches from the old catalogue's bundles.</summary>
    public long PatchedDownloadBytes => Downloads.Sum(b => b.PatchFrom(Held)?.Size ?? b.Size);

    /// <summary>
    /// The report: one line "download NAME BYTES ADDRESS" per bundle to fetch (with the patch's
    /// bytes when one applies), then removed, kept and changed local bundles, and a closing line
    /// with the totals, with and without patches, beside a full download.
    /// </summary>
    public string Format()
    {
        var text = new StringBuilder();
        text.AppendLine(CultureInfo.InvariantCulture, $"catalogue {OldCatalog} -> {NewCatalog}");
        var held = Held;
        foreach (var b in Downloads)
        {
            text.Append(CultureInfo.InvariantCulture, $"download {b.Name} {b.Size} {b.FirstAddress}");
            if (b.PatchFrom(held) is { } patch) text.Append(CultureInfo.InvariantCulture, $" (patch {patch.Size} bytes from {patch.From})");
            text.AppendLine();
        }
        foreach (var b in Removed) text.AppendLine(CultureInfo.InvariantCulture, $"removed {b.Name} {b.Size} {b.FirstAddress}");
        foreach (var b in Kept) text.AppendLine(CultureInfo.InvariantCulture, $"kept {b.Name} {b.Size} {b.FirstAddress}");
        foreach (var b in ChangedLocal) text.AppendLine(CultureInfo.InvariantCulture, $"local-changed {b.Name} {b.Size} {b.FirstAddress} (ships in the package: needs a new client)");
        text.AppendLine(CultureInfo.InvariantCulture,
            $"total {Downloads.Count} bundles, {DownloadBytes} bytes to download ({PatchedDownloadBytes} with patches); a full download is {FullDownloadBytes} bytes in {Downloads.Count + Kept.Count} bundles");
        return text.ToString();
    }
}

/// <summary>A bundle of a catalogue: its name, whether it is downloaded (remote) or ships in the package (local), its size in bytes, the first address it holds and the patches that make it from older bundles.</summary>
public sealed record CatalogBundle(string Name, bool IsRemote, long Size, string FirstAddress, IReadOnlyList<Kelvora.Engine.Content.BundlePatchData> Patches)
{
    /// <summary>The patch an installation holding the bundles <paramref name="held"/> downloads instead of this bundle; null when none applies.</summary>
    public Kelvora.Engine.Content.BundlePatchData? PatchFrom(IReadOnlySet<string> held) => Patches.FirstOrDefault(p => held.Contains(p.From));
}
