namespace Kelvora.Launcher;

/// <summary>Where the hot-update assembly images come from normally: raw-bytes assets of the content system, by address.</summary>
public interface IAssemblyAssetSource
{
    /// <summary>
    /// Loads the asset at <paramref name="address"/> as raw bytes. Completes on the main thread
    /// with the loaded asset, or with null when the load failed.
    /// </summary>
    Task<IBytesAsset?> LoadBytesAsync(string address);
}
