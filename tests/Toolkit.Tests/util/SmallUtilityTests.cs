/*
 * Pins down the results of small independent helpers: random ranges, rectangle splitting, the
 * pixel-perfect camera size and the conditional-hide attribute. The tests share no state of their
 * own, and most compare with values that can be worked out by hand.
 */
using Kelvora.Engine.Mathematics;
using Kelvora.Engine.Rendering;
using Kelvora.Engine.Runtime;
using Range = Tilvane.RandomDesigner.Range;
using Tilvane.Util;

namespace Kelvora.Toolkit.Tests.Util;

public class SmallUtilityTests
{
    [Fact]
    public void RandomBlock_draws_inside_its_bounds_and_prints_them()
    {
        Assert.Equal("Random(0 ~ 1)", new RandomBlock().ToString());
        var block = new RandomBlock(2f, 4f);
        Assert.Equal(3f, block.Middle);
        for (int i = 0; i < 200; i++) Assert.InRange(block.Random, 2f, 4f);
        // With equal bounds the range has no width, so the draw must be exactly that value.
        block.SetValue(-1f, -1f);
        Assert.Equal(-1f, block.Random);
    }

    [Fact]
    public void MeshUp_brings_the_mesh_filter_it_requires()
    {
        _ = new Kelvora.Engine.Runtime.Player(0.1f);
        var obj = new Kelvora.Engine.Scenes.SceneObject("mesh");
        obj.AddComponent<MeshUp>();
        Assert.NotNull(obj.GetComponent<MeshFilter>());
    }

    [Fact]
    public void Range_clamps_scales_and_locates_values()
    {
        // Scaling 0.5 gives 10 + 0.5 * 10 = 15, and locating 12.5 gives 2.5 / 10 = 0.25. Inputs
        // outside the range are clamped, so 7 scales to 20 and 99 locates at 1. The last assertion
        // covers an empty range, where dividing by the width would be 0 / 0; the answer is 0.
        var range = new Range { Min = 10f, Max = 20f };
        Assert.Equal(10f, range.Clamp(3f));
        Assert.Equal(20f, range.Clamp(30f));
        Assert.Equal(15f, range.GetScaledValue(0.5f));
        Assert.Equal(20f, range.GetScaledValue(7f));
        Assert.Equal(0.25f, range.GetRelativePosition(12.5f));
        Assert.Equal(1f, range.GetRelativePosition(99f));
        Assert.Equal(10f, range.ValueRange);
        for (int i = 0; i < 200; i++) Assert.InRange(range.GetRandomValue(), 10f, 20f);
        Assert.Equal(0f, new Range { Min = 5f, Max = 5f }.GetRelativePosition(5f));
    }

    [Fact]
    public void Division_makes_cells_row_by_row_from_counts_and_from_fractions()
    {
        var rt = new Rect(0, 0, 100, 50);
        // A count of zero or less acts as 1, so (2, 0) gives two columns in one row and (-3, 1)
        // gives the whole rectangle.
        Assert.Equal(new[] { new Rect(0, 0, 50, 50), new Rect(50, 0, 50, 50) }, rt.Division(2, 0));
        Assert.Equal(new[] { rt }, rt.Division(-3, 1));
        // Fractions that do not add up to 1 still place each cell after the previous ones.
        Assert.Equal(
            new[] { new Rect(0, 0, 20, 10), new Rect(20, 0, 40, 10), new Rect(0, 10, 20, 50), new Rect(20, 10, 40, 50) },
            rt.Division(new[] { 0.2f, 0.4f }, new[] { 0.2f, 1f }));
        // A null list of fractions gives one full-height row.
        Assert.Equal(new[] { new Rect(0, 0, 25, 50), new Rect(25, 0, 75, 50) }, rt.Division(new[] { 0.25f, 0.75f }, null));
    }

    [Fact]
    public void Strips_are_cut_off_the_rectangle_and_ReSize_shrinks_it_evenly()
    {
        var rt = new Rect(10, 20, 100, 50);
        // The call returns the strip and also changes rt itself, so the order of these assertions
        // matters: 15 comes off the top, then 30 off the left of what remains. ReSize takes the
        // total shrink, half per side: 10 off the width moves x by 5.
        Assert.Equal(new Rect(10, 20, 100, 15), rt.Sub_Vertical(15));
        Assert.Equal(new Rect(10, 35, 100, 35), rt);
        Assert.Equal(new Rect(10, 35, 30, 35), rt.Sub_Horizontal(30));
        Assert.Equal(new Rect(40, 35, 70, 35), rt);
        Assert.Equal(new Rect(15, 22, 90, 46), new Rect(10, 20, 100, 50).ReSize(10, 4));
    }

    [Fact]
    public void Pixel_perfect_size_on_a_1080_pixel_screen()
    {
        new Player();
        Screen.SetSize(1920, 1080);
        // The expected value is 1080 / 256, which a float holds exactly, so plain equality works.
        Assert.Equal(4.21875f, PixelPerfectUtility.ProperOrthographicSize());
    }

    [Fact]
    public void A_bang_in_the_source_field_inverts_the_condition()
    {
        // The bang is removed from the stored field name and kept only as Inverse. Without a
        // second argument the value compared with is "True".
        var inverted = new ConditionalHideAttribute("!bUseLocalGrid");
        Assert.True(inverted.Inverse);
        Assert.Equal("bUseLocalGrid", inverted.ConditionalSourceField);
        Assert.Equal("True", inverted.ConditionalValueString);
        var plain = new ConditionalHideAttribute("bFlag", "False", "Header", true);
        Assert.False(plain.Inverse);
        Assert.True(plain.HidenInspector);
    }
}
