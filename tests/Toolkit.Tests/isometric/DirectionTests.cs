/*
 * Checks the arithmetic on the eight numbered directions, which run clockwise from Right (1) to RT
 * (8), and their translation into world steps. To8WayDir wraps a number into that range, and Get
 * lists the relatives of a direction in a fixed order.
 */
using System.Numerics;
using Tilvane.Isometric;
using Tilvane.Util;

namespace Kelvora.Toolkit.Tests.Isometric;

public class DirectionTests
{
    /// <summary>
    /// The range starts at 1, so 0 and 16 both wrap to 8, and 14 becomes 14 - 8 = 6.
    /// </summary>
    [Theory]
    [InlineData(0, 8)]
    [InlineData(8, 8)]
    [InlineData(9, 1)]
    [InlineData(16, 8)]
    [InlineData(14, 6)]
    public void To8WayDir_wraps_onto_one_to_eight(int dir, int expected) => Assert.Equal(expected, InGameDirectionUtil.To8WayDir(dir));

    [Fact]
    public void Get_lists_relatives_in_fixed_order_wrapped_clockwise()
    {
        Assert.Equal(new[] { InGameDirection.Down }, InGameDirectionUtil.Get(InGameDirection.Top, opposite: true));
        // Two steps either way from RT (8): 10 wraps to RD (2), and 6 is LT.
        Assert.Equal(new[] { InGameDirection.RD, InGameDirection.LT }, InGameDirectionUtil.Get(InGameDirection.RT, rights: true));
        Assert.Equal(new[] { InGameDirection.Right, InGameDirection.RD, InGameDirection.RT }, InGameDirectionUtil.Get(InGameDirection.Right, self: true, sides: true));
        // With all flags on, the offsets from LD (4) are 0, +1, -1, +2, -2, +3, -3 and finally the
        // opposite, +4.
        Assert.Equal(
            new[] { InGameDirection.LD, InGameDirection.Left, InGameDirection.Down, InGameDirection.LT, InGameDirection.RD, InGameDirection.Top, InGameDirection.Right, InGameDirection.RT },
            InGameDirectionUtil.Get(InGameDirection.LD, true, true, true, true, true));
    }

    [Fact]
    public void Step_vectors_move_screen_straight_directions_along_world_diagonals()
    {
        // Steps are not normalised: Right covers one unit on both x and z, RD one unit on x alone.
        Assert.Equal(new Vector3(1, 0, 1), InGameDirectionToVector.ToVector3(InGameDirection.Right));
        Assert.Equal(new Vector3(1, 0, 0), InGameDirectionToVector.ToVector3(InGameDirection.RD));
        Assert.Equal(new Vector3(-1, 0, 1), InGameDirectionToVector.ToVector3(InGameDirection.Top));
        Assert.Equal(new Vector3(0, 0, -1), InGameDirectionToVector.ToVector3(InGameDirection.LD_Move));
        Assert.Equal(new Vector3(0, 1, 0), InGameDirectionToVector.ToVector3(InGameDirection.Jump_Move));
        foreach (var still in new[] { InGameDirection.Dash, InGameDirection.None, InGameDirection.BaseField, InGameDirection.OutField, InGameDirection.RT_Rotate })
            Assert.Equal(Vector3.Zero, InGameDirectionToVector.ToVector3(still));
    }
}
