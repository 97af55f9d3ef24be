using Kelvora.Engine.Rendering;
using Raylib_cs;

namespace Kelvora.Engine.Desktop;

/// <summary>
/// GPU copies of engine textures. A copy is uploaded on first use, re-uploaded when the
/// texture's <see cref="Rendering.Texture2D.Version"/> moves, and released when the texture is
/// destroyed or has not been drawn for <see cref="UnusedFramesBeforeRelease"/> frames.
/// </summary>
internal sealed class TextureCache : IDisposable
{
    /// <summary>Frames a texture may go undrawn before its GPU copy is released (it is uploaded again when drawn).</summary>
    public const int UnusedFramesBeforeRelease = 600;

    private sealed class Entry
    {
        public uint Id;
        public int Width, Height, Version;
        public bool PointFilter;
        public long LastUsedFrame;
    }

    private readonly Dictionary<Rendering.Texture2D, Entry> _entries = new(ReferenceEqualityComparer.Instance);
    private readonly List<Rendering.Texture2D> _released = new();
    private long _frame;

    public int Count => _entries.Count;

    /// <summary>Bytes of the GPU copies of the textures uploaded now (4 per pixel).</summary>
    public long Bytes => _entries.Values.Sum(e => 4L * e.Width * e.Height);

    /// <summary>The GPU texture id for <paramref name="texture"/>, uploading it if needed; 0 for a destroyed texture.</summary>
    public unsafe uint Get(Rendering.Texture2D texture)
    {
        if (texture.IsDestroyed) return 0;
        if (!_entries.TryGetValue(texture, out var entry))
        {
            entry = new Entry();
            _entries[texture] = entry;
        }
        entry.LastUsedFrame = _frame;
        bool sameSize = entry.Id != 0 && entry.Width == texture.Width && entry.Height == texture.Height;
        if (entry.Id != 0 && sameSize && entry.Version == texture.Version)
        {
            if (entry.PointFilter != texture.PointFilter) SetSampling(entry, texture.PointFilter);
            return entry.Id;
        }

        // Row 0 of the engine's pixels is the bottom row; it is uploaded first, so texture
        // coordinate v grows upwards exactly like the engine's source rectangles.
        fixed (Mathematics.Color32* pixels = texture.PixelData)
        {
            if (sameSize)
            {
                Rlgl.UpdateTexture(entry.Id, 0, 0, texture.Width, texture.Height, PixelFormat.UncompressedR8G8B8A8, pixels);
            }
            else
            {
                if (entry.Id != 0) Rlgl.UnloadTexture(entry.Id);
                entry.Id = Rlgl.LoadTexture(pixels, texture.Width, texture.Height, PixelFormat.UncompressedR8G8B8A8, 1);
                if (entry.Id == 0) throw new InvalidOperationException($"texture '{texture.Name}' ({texture.Width}x{texture.Height}) could not be uploaded to the GPU");
                entry.Width = texture.Width;
                entry.Height = texture.Height;
                SetSampling(entry, texture.PointFilter);
            }
        }
        entry.Version = texture.Version;
        return entry.Id;
    }

    /// <summary>Ends a frame: releases copies of destroyed textures and of textures left undrawn too long.</summary>
    public void EndFrame()
    {
        foreach (var (texture, entry) in _entries)
        {
            if (texture.IsDestroyed || _frame - entry.LastUsedFrame >= UnusedFramesBeforeRelease) _released.Add(texture);
        }
        foreach (var texture in _released)
        {
            Rlgl.UnloadTexture(_entries[texture].Id);
            _entries.Remove(texture);
        }
        _released.Clear();
        _frame++;
    }

    private static void SetSampling(Entry entry, bool pointFilter)
    {
        var gpu = new Raylib_cs.Texture2D { Id = entry.Id, Width = entry.Width, Height = entry.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        Raylib.SetTextureFilter(gpu, pointFilter ? TextureFilter.Point : TextureFilter.Bilinear);
        Raylib.SetTextureWrap(gpu, TextureWrap.Clamp);
        entry.PointFilter = pointFilter;
    }

    public void Dispose()
    {
        foreach (var entry in _entries.Values) Rlgl.UnloadTexture(entry.Id);
        _entries.Clear();
    }
}
