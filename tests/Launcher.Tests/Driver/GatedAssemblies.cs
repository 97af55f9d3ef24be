using System.Text;
using Kelvora.Engine.Runtime;

namespace Kelvora.Launcher.Tests.Driver;

/// <summary>Hands out the assembly images once <paramref name="ready"/> holds, checked every frame; at once after that.</summary>
public sealed class GatedAssemblies(Func<bool> ready) : IAssemblyAssetSource
{
    public int Loads { get; private set; }

    public async Task<IBytesAsset?> LoadBytesAsync(string address)
    {
        Loads++;
        if (!ready()) await Frames.WaitUntil(ready);
        string name = address[GameBuildConfig.AssetPackageRoot.Length..];
        return new Image(Encoding.UTF8.GetBytes("image of " + name));
    }

    private sealed class Image(byte[] bytes) : IBytesAsset
    {
        public byte[] Bytes => bytes;

        public void Release() { }
    }
}
