using Kelvora.Engine.Rendering;
using StbImageWriteSharp;

namespace Kelvora.Engine.Desktop;

/// <summary>Writes pictures as PNG files.</summary>
internal static class PngFile
{
    /// <summary>
    /// Writes <paramref name="picture"/> (row 0 at the bottom) to <paramref name="path"/> with the
    /// top row first, as image files store it. The file appears whole or not at all.
    /// </summary>
    public static void Write(Texture2D picture, string path)
    {
        int width = picture.Width, height = picture.Height;
        var bytes = new byte[width * height * 4];
        var pixels = picture.Pixels;
        for (int y = 0; y < height; y++)
        {
            int from = (height - 1 - y) * width;
            for (int x = 0; x < width; x++)
            {
                var p = pixels[from + x];
                int at = (y * width + x) * 4;
                bytes[at] = p.R;
                bytes[at + 1] = p.G;
                bytes[at + 2] = p.B;
                bytes[at + 3] = p.A;
            }
        }
        string full = Path.GetFullPath(path);
        string? folder = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        string temporary = full + ".tmp";
        try
        {
            using (var stream = File.Create(temporary))
            {
                new ImageWriter().WritePng(bytes, width, height, ColorComponents.RedGreenBlueAlpha, stream);
            }
            File.Move(temporary, full, overwrite: true);
        }
        catch
        {
            File.Delete(temporary);
            throw;
        }
    }
}
