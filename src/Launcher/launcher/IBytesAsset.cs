namespace Kelvora.Launcher;

/// <summary>A loaded raw-bytes asset; release it once its bytes have been used.</summary>
public interface IBytesAsset
{
    /// <summary>The asset's bytes.</summary>
    byte[] Bytes { get; }

    /// <summary>Gives the asset back to the content system.</summary>
    void Release();
}
