using Kelvora.Engine.Content;
using Kelvora.Engine.Runtime;

namespace Kelvora.Launcher;

/// <summary>The hot-update assembly images as raw-bytes assets of the content system, which must be initialised first.</summary>
public sealed class ContentAssemblyAssets : IAssemblyAssetSource
{
    /// <summary>Loads <paramref name="address"/> as bytes; a failed load is released, logged with its reason, and gives null.</summary>
    public async Task<IBytesAsset?> LoadBytesAsync(string address)
    {
        ContentHandle<byte[]> handle = ContentSystem.LoadAssetAsync<byte[]>(address);
        await Frames.WaitUntil(() => handle.IsDone);
        if (handle.Status == ContentOperationStatus.Succeeded && handle.Result is { } bytes) return new LoadedBytes(handle, bytes);
        Log.Warning($"content asset {address} did not load: {handle.OperationException?.Message ?? handle.Status.ToString()}");
        handle.Release();
        return null;
    }

    private sealed class LoadedBytes(ContentHandle<byte[]> handle, byte[] bytes) : IBytesAsset
    {
        public byte[] Bytes => bytes;

        public void Release() => handle.Release();
    }
}
