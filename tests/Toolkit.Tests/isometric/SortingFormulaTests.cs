/*
 * Checks the formula that turns a world position into a sorting order, and the depth offset along
 * the view direction. The order is x plus y minus z, each times its axis resolution, rounded to an
 * int. Both calculations take their settings from an IsoMap in the scene, so the tests control the
 * outcome by adding a map or changing it.
 */
using System.Numerics;
using Kelvora.Engine.Runtime;
using Kelvora.Engine.Scenes;
using Tilvane.Isometric;

namespace Kelvora.Toolkit.Tests.Isometric;

public class SortingFormulaTests
{
    /// <summary>
    /// At 100 per unit, 0.125 gives 12.5 and goes to the even 12, while 0.375 gives 37.5 and goes
    /// to the even 38. 3e7 gives 3e9, which is too large for an int and stops at int.MaxValue.
    /// </summary>
    public static TheoryData<float, float, float, int> Orders => new()
    {
        { 1.234f, 0, 0, 123 },
        { 0.125f, 0, 0, 12 },
        { 0.375f, 0, 0, 38 },
        { 0, 0, 1, -100 },
        { 1, 1, 1, 100 },
        { 0, 3e7f, 0, int.MaxValue },
    };

    [Theory]
    [MemberData(nameof(Orders))]
    public void Positions_turn_into_orders_rounded_half_to_even(float x, float y, float z, int expected)
    {
        new Player(0.1f);
        new SceneObject("map").AddComponent<IsoMap>();
        Assert.Equal(expected, IsometricSortingOrderUtility.IsometricSortingOrder(new Vector3(x, y, z)));
    }

    [Fact]
    public void Resolution_scales_each_axis_and_normal_mode_or_no_map_gives_zero()
    {
        new Player(0.1f);
        // No map exists yet, so the result is 0 rather than 1500.
        Assert.Equal(0, IsometricSortingOrderUtility.IsometricSortingOrder(new Vector3(5, 5, -5)));
        var map = new SceneObject("map").AddComponent<IsoMap>();
        map.fResolutionOfIsometric = new Vector3(10, 1000, 1);
        var obj = new SceneObject("obj");
        obj.Transform.Position = new Vector3(2, 0.5f, 3);
        Assert.Equal(20 + 500 - 3, IsometricSortingOrderUtility.IsometricSortingOrder(obj.Transform));
        map.bUseIsometricSorting = false;
        Assert.Equal(0, IsometricSortingOrderUtility.IsometricSortingOrder(obj.Transform));
    }

    [Fact]
    public void Depth_fudge_follows_the_line_of_sight_of_the_tile_angle()
    {
        new Player(0.1f);
        // Also works before any map is made, using default angles; the vector's length is the
        // amount passed in.
        var view = IsoMap.vDepthFudge(1f);
        Assert.Equal(-0.612f, view.X, 3);
        Assert.Equal(-0.5f, view.Y, 3);
        Assert.Equal(0.612f, view.Z, 3);
        var map = new SceneObject("map").AddComponent<IsoMap>();
        map.TileAngle = new System.Numerics.Vector2(90, 0);
        Assert.Equal(new Vector3(0, -2, 0), IsoMap.vDepthFudge(2f), new Vector3Comparer(1e-5f));
        // An angle given as an argument takes precedence over the map's 90, and zero looks
        // straight along z.
        Assert.Equal(new Vector3(0, 0, 3), IsoMap.vDepthFudge(3f, Vector2.Zero), new Vector3Comparer(1e-5f));
    }
}
