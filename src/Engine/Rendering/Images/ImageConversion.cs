namespace Kelvora.Engine.Rendering;

/// <summary>Reading PNG and JPEG files into textures and writing textures as PNG.</summary>
public static class ImageConversion
{
    extension(Texture2D texture)
    {
        /// <summary>
        /// Replaces the texture's size and pixels with those of a PNG or JPEG image and publishes
        /// them (<see cref="Texture2D.Apply"/>); the texture becomes readable.
        /// </summary>
        /// <param name="data">The whole file's bytes.</param>
        /// <returns>False, with the texture left as it was, when the bytes are not a PNG or JPEG image or are damaged.</returns>
        public bool LoadImage(byte[] data)
        {
            DecodedImage image;
            try
            {
                image = DecodedImage.Decode(data);
            }
            catch (InvalidDataException)
            {
                return false;
            }
            texture.Replace(image);
            return true;
        }

        /// <summary>The texture's pixels as a PNG file (8-bit RGBA).</summary>
        /// <exception cref="InvalidOperationException">The texture is not readable.</exception>
        public byte[] EncodeToPng() => DecodedImage.EncodePng(texture.Width, texture.Height, texture.Pixels);

        /// <summary>A new readable texture holding a PNG or JPEG image.</summary>
        /// <param name="data">The whole file's bytes.</param>
        /// <param name="name">The texture's name, also used in the error message.</param>
        /// <exception cref="InvalidDataException">The bytes are not a PNG or JPEG image or are damaged; the message says which.</exception>
        public static Texture2D Decode(byte[] data, string name = "")
        {
            DecodedImage image;
            try
            {
                image = DecodedImage.Decode(data);
            }
            catch (InvalidDataException e) when (name.Length > 0)
            {
                throw new InvalidDataException($"cannot decode image '{name}': {e.Message}", e);
            }
            return image.ToTexture(name);
        }
    }

    internal static void Replace(this Texture2D texture, DecodedImage image)
    {
        texture.Reinitialize(image.Width, image.Height);
        texture.SetPixels(image.Pixels);
        texture.Apply();
    }

    internal static Texture2D ToTexture(this DecodedImage image, string name = "")
    {
        var texture = new Texture2D(image.Width, image.Height) { Name = name };
        texture.Replace(image);
        return texture;
    }
}
