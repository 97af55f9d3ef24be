using System.Security.Cryptography;

namespace Kelvora.Engine.Content;

internal sealed partial class BundleStore
{
    /// <summary>
    /// Makes the bundle in its part file from a patch, when the catalogue lists one from a bundle
    /// this cache holds (checked against the patch's size and SHA-256 for it): downloads the patch,
    /// checks it, applies it and checks the result against the catalogue's size and SHA-256. Any
    /// failure (no patch on the server, a damaged or mismatching patch) leaves no part file behind
    /// and answers false, so the whole bundle is downloaded instead.
    /// </summary>
    /// <returns>True when the part file holds the bundle; false to download it whole.</returns>
    private async Task<bool> TryPatchAsync(string url, string part, BundleRequestOptions options, Action<long> onBytes, CancellationToken cancel)
    {
        // A part file is an interrupted whole download: resuming it is cheaper than starting a patch.
        if (options.Patches is not { Count: > 0 } patches || !IsRegularFileOrNothing(part, "partial download") || File.Exists(part)) return false;
        int folder = url.LastIndexOf('/');
        foreach (var patch in patches)
        {
            var from = new BundleRequestOptions { BundleName = patch.From, Size = patch.FromSize, Sha256 = patch.FromSha256 };
            if (!IsPlainName(patch.From) || !IsPlainName(patch.Name) || patch.Size <= 0 || patch.Size >= options.Size || !IsCached(patch.From, from)) continue;
            string patchUrl = url[..(folder + 1)] + patch.Name;
            try
            {
                byte[] bytes = await FetchPatchAsync(patchUrl, patch.Size, cancel);
                if (!string.Equals(Convert.ToHexStringLower(SHA256.HashData(bytes)), patch.Sha256, StringComparison.OrdinalIgnoreCase))
                    throw new InvalidDataException("its SHA-256 does not match the catalogue");
                byte[] made = BundlePatch.Apply(await File.ReadAllBytesAsync(CachedPath(patch.From), cancel), bytes, options.Size);
                if (made.Length != options.Size || !string.Equals(Convert.ToHexStringLower(SHA256.HashData(made)), options.Sha256, StringComparison.OrdinalIgnoreCase))
                    throw new InvalidDataException($"it makes {made.Length} bytes that do not match the catalogue's {options.Size} bytes and SHA-256");
                await using (var file = new FileStream(part, FileMode.CreateNew, FileAccess.Write, FileShare.None, 81920, useAsync: true))
                {
                    await file.WriteAsync(made, cancel);
                    await file.FlushAsync(cancel);
                }
                onBytes(options.Size);
                Runtime.Log.Debug($"bundle '{options.BundleName}' made from '{patch.From}' with a {bytes.Length}-byte patch instead of {options.Size} bytes");
                return true;
            }
            catch (IOException e) when (IsDiskFull(e))
            {
                DeletePart(part);
                throw DiskFull(url, part, e);
            }
            catch (Exception e) when (e is HttpRequestException or InvalidDataException or IOException or ContentException
                || (e is OperationCanceledException && !cancel.IsCancellationRequested))
            {
                Runtime.Log.Warning($"patch '{patchUrl}' for bundle '{options.BundleName}' is not usable ({e.Message}); downloading the whole bundle");
                DeletePart(part);
            }
        }
        return false;
    }

    /// <summary>The patch file's bytes, at most <paramref name="size"/>; the content mirrors are tried in turn.</summary>
    private async Task<byte[]> FetchPatchAsync(string url, long size, CancellationToken cancel)
    {
        using var idle = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        idle.CancelAfter(policy.IdleTimeout);
        using var response = await http.GetAsync(url, HttpCompletionOption.ResponseHeadersRead, idle.Token);
        if (!response.IsSuccessStatusCode) throw new InvalidDataException($"the server answered {(int)response.StatusCode}");
        if (response.Content.Headers.ContentLength is long length && length != size) throw new InvalidDataException($"it is {length} bytes, the catalogue says {size}");
        await using var body = await response.Content.ReadAsStreamAsync(idle.Token);
        var bytes = new byte[size];
        int have = 0;
        while (have < size)
        {
            int read = await body.ReadAsync(bytes.AsMemory(have), idle.Token);
            if (read == 0) throw new InvalidDataException($"it ended after {have} of {size} bytes");
            have += read;
            idle.CancelAfter(policy.IdleTimeout);
        }
        if (await body.ReadAsync(new byte[1], idle.Token) != 0) throw new InvalidDataException($"it is longer than the catalogue's {size} bytes");
        return bytes;
    }

    private static void DeletePart(string part)
    {
        try { File.Delete(part); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Runtime.Log.Warning($"'{part}' could not be removed: {e.Message}"); }
    }

    private static bool IsPlainName(string name) =>
        name.Length > 0 && name.IndexOfAny(['/', '\\', '\0', '?', '#', '%']) < 0 && name is not ("." or "..");
}
