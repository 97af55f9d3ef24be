/*
 * Tests how fonts are read, chosen and prepared for drawing. The font tests parse the two shipped
 * files, check which characters each covers, and check that the locator returns them with the
 * Latin one first. Broken data must be refused with an error that names the file and the reason.
 * The mipmap test needs no font: it feeds a small hand-made atlas through the averaging and checks
 * the bytes of every level.
 */
using Kelvora.Engine.Desktop.Text;

namespace Kelvora.Engine.Desktop.Tests;

public class FontTests
{
    // The fonts the client ships, copied beside every executable that uses the window.
    private static readonly string DejaVu = Path.Combine(FontLocator.ShippedFolder, "DejaVuSans.ttf");
    private static readonly string Droid = Path.Combine(FontLocator.ShippedFolder, "DroidSansFallbackFull.ttf");

    [Fact]
    public void Coverage_and_choice_split_mixed_text_between_Latin_and_Chinese_fonts()
    {
        var latin = TrueTypeInfo.Read(DejaVu);
        var han = TrueTypeInfo.Read(Droid);

        Assert.True(latin.Covers('C') && latin.Covers('é'));
        Assert.False(latin.Covers('确'));
        Assert.True(han.Covers('确') && han.Covers('確') && han.Covers('定'));
        // 0x10FFFF is the last Unicode code point, so the lookup must also answer for values that
        // do not fit in 16 bits.
        Assert.False(latin.Covers(0x10FFFF));
        Assert.True(latin.UnitsPerEm > 0 && latin.Ascender > 0 && latin.Descender < 0);

        // Whatever order the search finds them in, Latin comes first and a second Latin file adds nothing.
        var chosen = FontLocator.Choose([han, latin, TrueTypeInfo.Read(DejaVu)]);
        Assert.Equal([DejaVu, Droid], chosen.Select(f => f.Path));
        // Covering a character with either font is enough; the space is left out because it has no
        // shape to find.
        foreach (var c in "确定 確定 Confirm".Where(c => c != ' '))
            Assert.Contains(chosen, f => f.Covers(c));
    }

    [Fact]
    public void The_shipped_fonts_are_found_before_any_font_of_the_machine()
    {
        // A precondition: on a machine that sets this variable the test stops here, before the
        // search runs.
        Assert.Null(Environment.GetEnvironmentVariable(FontLocator.FontsVariable));
        var found = FontLocator.Find();
        Assert.Equal([DejaVu, Droid], found.Select(f => f.Path));
        Assert.All(["Latin", "简体中文", "繁體中文"], text => Assert.All(text, c => Assert.Contains(found, f => f.Covers(c))));
    }

    [Theory]
    [InlineData(new byte[] { 1, 2, 3 }, "too short")]
    [InlineData(new byte[] { 0x74, 0x74, 0x63, 0x66, 0, 1, 0, 0, 0, 0, 0, 0 }, "collections (.ttc) are not supported")]
    [InlineData(new byte[] { 0x50, 0x4B, 3, 4, 0, 0, 0, 0, 0, 0, 0, 0 }, "not a TrueType or OpenType font")]
    [InlineData(new byte[] { 0, 1, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0 }, "missing one of the cmap, head or hhea tables")]
    [InlineData(new byte[] { 0, 1, 0, 0, 0, 1, 0, 0, 0, 0, 0, 0, 0x63, 0x6D, 0x61, 0x70 }, "runs past the end")]
    public void Unreadable_font_files_are_refused_naming_the_file(byte[] data, string reason)
    {
        var error = Assert.Throws<InvalidDataException>(() => TrueTypeInfo.Parse("fonts/broken.ttf", data));
        Assert.Contains("fonts/broken.ttf", error.Message);
        Assert.Contains(reason, error.Message);
    }
}

public class GlyphAtlasMipmapTests
{
    [Fact]
    public void Each_mipmap_level_averages_two_by_two_pixels_of_the_one_above_down_to_one_pixel()
    {
        // A 4 x 2 gray-alpha atlas: full white, alpha 0, 40, 80, 120 / 200, 240, 0, 255.
        byte[] alphas = [0, 40, 80, 120, 200, 240, 0, 255];
        // Two bytes a pixel, gray then alpha, so the eight pixels take 16 bytes.
        var pixels = alphas.SelectMany(a => new byte[] { 255, a }).ToArray();

        var (levels, count) = GlyphAtlas.WithMipmaps(pixels, 4, 2);

        // The levels are 4 x 2, 2 x 1 and 1 x 1. They lie one after another in a single array of
        // 16 + 4 + 2 = 22 bytes, level 0 unchanged at the front.
        Assert.Equal(3, count);
        Assert.Equal(pixels.Length + 2 * 2 + 1 * 2, levels.Length);
        Assert.Equal(pixels, levels[..pixels.Length]);
        // Level 1 is 2 x 1: (0+40+200+240)/4 = 120, (80+120+0+255)/4 = 113.75, rounded to 114.
        Assert.Equal(new byte[] { 255, 120, 255, 114 }, levels[pixels.Length..(pixels.Length + 4)]);
        // Level 2 is 1 x 1: the last row is its own neighbour below, so (120+114+120+114)/4 = 117.
        Assert.Equal(new byte[] { 255, 117 }, levels[^2..]);
    }
}
