/*
 * Builds small content folders whose group packs pictures into atlas pages, then checks what comes
 * back out. A test writes pictures and a manifest through the ContentFixture and builds; Start
 * then points the ContentSystem at that build and initialises it, and Load steps the player's
 * frames until an asset arrives. Start therefore has to come after the build and before any Load.
 * Draw renders a packed sprite and its source picture alike, so that the two can be compared pixel
 * by pixel. The test of bad settings ends at the build and loads nothing.
 */
using System.IO.Compression;
using System.Numerics;
using Kelvora.ContentBuild;
using Kelvora.Engine.Content;
using Kelvora.Engine.Mathematics;
using Kelvora.Engine.Rendering;
using Kelvora.Engine.Runtime;

namespace Kelvora.Content.Tests;

public sealed class AtlasTests : IDisposable
{
    /// <summary>
    /// Written into the manifest and also used as the width of the border checked around each
    /// picture, so the two cannot drift apart.
    /// </summary>
    private const int Padding = 2;
    private readonly ContentFixture _fixture = new();
    private readonly Player _player = new(0.02f);

    public void Dispose() => _fixture.Dispose();

    /// <summary>A picture of seeded random opaque pixels: any shift of a rectangle or a texture coordinate changes what is read.</summary>
    private static Texture2D Noise(int width, int height, int seed)
    {
        var random = new Random(seed);
        var texture = new Texture2D(width, height) { Name = $"noise {seed}" };
        // Alpha stays at 255 here; a test that needs transparency lowers it afterwards.
        for (int i = 0; i < texture.Pixels.Length; i++) texture.Pixels[i] = new Color32((byte)random.Next(256), (byte)random.Next(256), (byte)random.Next(256), 255);
        texture.Apply();
        return texture;
    }

    /// <summary>
    /// In this raw string with two dollar signs, double braces insert a value and single braces are
    /// plain JSON. A small page size forces pictures onto several pages.
    /// </summary>
    private void UseAtlasManifest(int maxPageSize = 2048) => File.WriteAllText(_fixture.ManifestPath, $$"""
        { "groups": [ { "name": "art", "location": "local", "labels": ["default"], "entries": ["art"],
                        "atlas": { "maxPageSize": {{maxPageSize}}, "padding": {{Padding}} } } ] }
        """);

    private T Load<T>(string path) where T : class
    {
        var handle = ContentSystem.LoadAssetAsync<T>(ContentSystem.AddressPrefix + path);
        FrameStepper.StepUntil(_player, () => handle.IsDone);
        // Checked before Result is read, so that a failed load reports the operation's own message
        // and not a null further on.
        Assert.True(handle.Status == ContentOperationStatus.Succeeded, handle.OperationException?.Message);
        return handle.Result!;
    }

    /// <summary>
    /// The catalogue files and the system's settings must be in place before InitializeAsync is
    /// called. Frames are stepped until it ends, so Load can be used as soon as this returns.
    /// </summary>
    private void Start(BuildResult build)
    {
        _fixture.CopyCatalogFiles(build);
        // Everything is local: the content server is named only to fill in the settings.
        _fixture.UseBuild(build, "http://127.0.0.1:9");
        var init = ContentSystem.InitializeAsync();
        FrameStepper.StepUntil(_player, () => init.IsDone);
        Assert.True(init.Status == ContentOperationStatus.Succeeded, init.OperationException?.Message);
    }

    /// <summary>One quad of <paramref name="source"/> of <paramref name="texture"/> over a 48 × 40 picture, scaled and off the pixel grid, through the software rasteriser.</summary>
    private static Color32[] Draw(Texture2D texture, Rect source, Material? fill, bool masked)
    {
        var pass = new CameraPass { Viewport = new Rect(0, 0, 48, 40), ClearColor = new Color(0.2f, 0.1f, 0.3f, 1) };
        // Scales and offsets that put no pixel centre on a texel edge, where either neighbour would be right.
        Vector2 p0 = new(3.3137f, 2.7137f), across = new(source.Width * 3.0711f, 0), up = new(0, source.Height * 2.7183f);
        // The corners run round the quad from P0: across, then up, then back. The widest picture
        // used, 13 × 11, covers about 39.9 × 29.9 pixels and ends near (43.2, 32.6), so it still
        // fits in the 48 × 40 target; one 15 wide would be cut off.
        var item = new DrawItem
        {
            Kind = DrawKind.Quad, Texture = texture, Source = source, Color = Color.White, Material = fill,
            P0 = p0, P1 = p0 + across, P2 = p0 + across + up, P3 = p0 + up,
        };
        if (masked)
        {
            // The sprite masks itself, shifted: its own pixels decide where it shows.
            pass.Masks.Add(new MaskShape { Texture = texture, Source = source, P0 = item.P0 + new Vector2(5, 4), P1 = item.P1 + new Vector2(5, 4), P2 = item.P2 + new Vector2(5, 4), P3 = item.P3 + new Vector2(5, 4), AlphaCutoff = 0.5f });
            // The reference is the index of the mask just added, the only one in the pass.
            pass.MaskRefs.Add(0);
            item.MaskInteraction = SpriteMaskInteraction.VisibleInsideMask;
            item.MaskCount = 1;
        }
        // Added after the mask fields are set, so the list holds the finished item even if
        // DrawItem is copied on the way in.
        pass.Items.Add(item);
        var pixels = new Color32[48 * 40];
        SoftwareRasterizer.Shared.DrawPass(pass, pixels, 48, 40);
        return pixels;
    }

    [Fact]
    public void Packed_pictures_lie_on_one_page_with_extruded_edges_and_draw_pixel_for_pixel_as_their_sources()
    {
        // Some pixels half clear, so the mask's cutoff has edges to find.
        var pictures = new Dictionary<string, Texture2D> { ["art/a.png"] = Noise(5, 7, 1), ["art/b.png"] = Noise(9, 4, 2), ["art/c/d.png"] = Noise(13, 11, 3) };
        foreach (var picture in pictures.Values)
        {
            // Alpha 60 is about 0.24, under the mask's cutoff of 0.5, while 255 is over it. In the
            // 5 × 7 picture this changes 12 of the 35 pixels.
            for (int i = 0; i < picture.Pixels.Length; i += 3) picture.Pixels[i].A = 60;
            picture.Apply();
        }
        // Encoded only after the alpha change, because the in-memory pictures serve below as the
        // expected pixels.
        foreach (var (path, picture) in pictures) _fixture.Write(path, picture.EncodeToPng());
        // Settings for one picture sit beside it under its full name plus ".sprite". The other two
        // have no such file, which is how the defaults get tested.
        _fixture.Write("art/b.png.sprite", """{ "pivot": [0.25, 0], "border": [1, 0, 2, 1], "pixelsPerUnit": 32 }"""u8.ToArray());
        UseAtlasManifest();
        Start(_fixture.Build());

        var sprites = pictures.Keys.ToDictionary(p => p, Load<Sprite>);
        var page = sprites["art/a.png"].Texture;
        // Compares references, so the sprites must share one loaded page object and not equal
        // copies of it.
        Assert.All(sprites.Values, s => Assert.Same(page, s.Texture));
        Assert.Equal(ContentSystem.AddressPrefix + "art/c/d.png", sprites["art/c/d.png"].Name);
        var b = sprites["art/b.png"];
        Assert.Equal((new Vector2(0.25f, 0), new Vector4(1, 0, 2, 1), 32f), (b.Pivot, b.Border, b.PixelsPerUnit));
        Assert.Equal((new Vector2(0.5f, 0.5f), Vector4.Zero, 100f), (sprites["art/a.png"].Pivot, sprites["art/a.png"].Border, sprites["art/a.png"].PixelsPerUnit));

        // The same material draws both source and page, so a fill worked out from page coordinates
        // instead of the sprite's own rectangle would show as a difference.
        var fill = new Material("fill", SpriteFillShading.ShaderName);
        fill.SetInt("_FillMethod", 0);
        fill.SetFloat("_Progress", 0.7f);
        fill.SetFloat("_FadeRange", 0.1f);
        foreach (var (path, source) in pictures)
        {
            var sprite = sprites[path];
            var rect = sprite.Rect;
            // Width and height must match unswapped, so a picture may not be turned on the page.
            // The loops below start at -2 and rely on GetPixel clamping at the source's border:
            // (-2, -1) has to read as pixel (0, 0).
            Assert.Equal((source.Width, source.Height), ((int)rect.Width, (int)rect.Height));
            // The rectangle holds the picture, and the padding around it repeats its edge pixels.
            for (int y = -Padding; y < source.Height + Padding; y++)
                for (int x = -Padding; x < source.Width + Padding; x++)
                    Assert.True(source.GetPixel(x, y) == page.GetPixel((int)rect.X + x, (int)rect.Y + y), $"{path}: page pixel ({x}, {y}) of the picture's rectangle");
            // Drawn scaled and off the grid, the packed sprite is its source: the same texels and the same blend at its edges.
            foreach (bool point in new[] { true, false })
            {
                // The page is shared by the sprites, so the filter is set on page and source
                // together before each comparison.
                page.PointFilter = source.PointFilter = point;
                foreach (var (material, masked) in new[] { (null, false), (fill, false), (null, true) })
                {
                    var expected = Draw(source, new Rect(0, 0, source.Width, source.Height), material, masked);
                    var actual = Draw(page, rect, material, masked);
                    // Blending weights are figured from texel positions further from zero on the page, which may round one level apart.
                    int worst = expected.Zip(actual, (e, a) => Math.Max(Math.Max(Math.Abs(e.R - a.R), Math.Abs(e.G - a.G)), Math.Max(Math.Abs(e.B - a.B), Math.Abs(e.A - a.A)))).Max();
                    // Point sampling uses no such weights, so there the two drawings must be
                    // identical.
                    Assert.True(worst <= (point ? 0 : 1), $"{path} drawn {(point ? "point" : "bilinear")}{(material != null ? " with the fill" : "")}{(masked ? " masked" : "")}: a pixel differs by {worst}");
                }
            }
            // Asked for as a texture, a packed picture is its own pixels again.
            var texture = Load<Texture2D>(path);
            // The texture must carry the picture's own size and address, not those of the page it
            // was cut from.
            Assert.Equal((source.Width, source.Height, ContentSystem.AddressPrefix + path), (texture.Width, texture.Height, texture.Name));
            Assert.Equal(source.Pixels, texture.Pixels);
        }
    }

    [Fact]
    public void Pictures_beyond_one_page_go_onto_more_pages_a_picture_too_large_stays_apart_and_a_rebuild_gives_the_same_bytes()
    {
        // Two tiles side by side need 40 + 40 = 80 pixels, more than the page's 64 even without
        // padding, so each tile takes a page of its own.
        for (int i = 0; i < 3; i++) _fixture.Write($"art/tile{i}.png", Noise(40, 40, 10 + i).EncodeToPng());
        // At 70 wide it cannot fit a 64-pixel page, so it has to stay in the bundle as an ordinary
        // picture.
        var large = Noise(70, 20, 20);
        _fixture.Write("art/large.png", large.EncodeToPng());
        _fixture.Write("art/notes.txt", "not a picture"u8.ToArray());
        UseAtlasManifest(maxPageSize: 64);
        var build = _fixture.Build();
        var bundle = Assert.Single(build.Bundles);
        // A packed picture leaves only its ".sprite" entry, and its pixels move to pages named
        // after the group and numbered from 0. The entries are sorted first, so their order in the
        // archive is not tested here.
        using (var archive = ZipFile.OpenRead(Path.Combine(build.PackageFolder, "StreamingAssets", "bundles", bundle.Name)))
            Assert.Equal(["art/large.png", "art/notes.txt", "art/tile0.png.sprite", "art/tile1.png.sprite", "art/tile2.png.sprite", "atlas/art-0.png", "atlas/art-1.png", "atlas/art-2.png"],
                archive.Entries.Select(e => e.FullName).Order(StringComparer.Ordinal));
        // The rebuild is compared by bundle name, which changes when the content of the bundle
        // does.
        Assert.Equal(bundle.Name, Assert.Single(_fixture.Build("again").Bundles).Name);
        // Readers from before atlases refuse the catalogue as a whole.
        byte[] catalog = File.ReadAllBytes(Path.Combine(build.ServerFolder, "update", "catalog", build.CatalogName + ".bundle"));
        Assert.Equal(ContentFormats.AtlasFormatVersion, ContentFormats.ReadCatalog(ContentFormats.ExtractCatalogJson(catalog, "catalogue"), "catalogue").FormatVersion);

        Start(build);
        var pages = Enumerable.Range(0, 3).Select(i => Load<Sprite>($"art/tile{i}.png").Texture).ToList();
        Assert.Equal(3, pages.Distinct().Count());
        // A page keeps its full size although a single 40 × 40 tile lies on it.
        Assert.All(pages, p => Assert.Equal((64, 64), (p.Width, p.Height)));
        var apart = Load<Sprite>("art/large.png");
        Assert.Equal((70, 20), (apart.Texture.Width, apart.Texture.Height));
        Assert.Equal(large.Pixels, apart.Texture.Pixels);
        Assert.Equal("not a picture", Load<string>("art/notes.txt"));
    }

    [Theory]
    [InlineData("""{ "maxPageSize": 100 }""", null, "maxPageSize")]
    [InlineData("""{ "padding": 0 }""", null, "padding")]
    [InlineData("{}", """{ "pivot": [0.5] }""", "a.png.sprite")]
    [InlineData("{}", """{ "border": [4, 0, 4, 0] }""", "border does not fit")]
    [InlineData("{}", """{ "pivot": [0.5, 0.5], "scale": 2 }""", "a.png.sprite")]
    public void Bad_atlas_or_sprite_settings_stop_the_build_naming_them(string atlas, string? sprite, string expected)
    {
        _fixture.Write("art/a.png", Noise(6, 6, 1).EncodeToPng());
        // A null sprite writes no side file, so in those rows the atlas settings are the only
        // thing at fault.
        if (sprite != null) _fixture.Write("art/a.png.sprite", System.Text.Encoding.UTF8.GetBytes(sprite));
        File.WriteAllText(_fixture.ManifestPath, $$"""{ "groups": [ { "name": "art", "entries": ["art"], "atlas": {{atlas}} } ] }""");
        // The border row fails because 4 + 4 = 8 is more than the picture's width of 6. The
        // "scale" row shows that an unknown property is refused and not ignored.
        Assert.Contains(expected, Assert.Throws<BuildInputException>(() => _fixture.Build()).Message);
    }
}
