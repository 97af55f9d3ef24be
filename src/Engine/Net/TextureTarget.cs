/*
 * Splits picture loading by thread: FinishAsync decodes the bytes on the worker, then Publish
 * makes the texture on the main thread, so Texture is null until Publish has run.
 */
using Kelvora.Engine.Rendering;

namespace Kelvora.Engine.Net;

/// <summary>Keeps the body in memory and decodes it as a PNG or JPEG picture.</summary>
internal sealed class TextureTarget : MemoryTarget
{
    private DecodedImage? _image;

    internal Texture2D? Texture { get; private set; }

    internal override bool KeepsErrorBody => false;

    internal override async ValueTask FinishAsync(CancellationToken cancel)
    {
        // Must come first, because it fills the Data decoded below.
        await base.FinishAsync(cancel);
        try
        {
            _image = DecodedImage.Decode(Data!);
        }
        catch (InvalidDataException e)
        {
            throw new InvalidDataException($"Cannot decode image: {e.Message}", e);
        }
    }

    internal override void Publish()
    {
        Texture = _image!.ToTexture();
        _image = null;
    }
}
