/*
 * Pins down the number conventions of the maths types: rotation order, rounding, equality
 * thresholds, box growth and ray distances. The tests are independent, and the expected values can
 * be worked out by hand.
 */
using System.Numerics;
using Kelvora.Engine.Mathematics;

namespace Kelvora.Engine.Tests.Mathematics;

public class NumberTests
{
    [Fact]
    public void Euler_angles_apply_z_then_x_then_y()
    {
        // Turning 30° about X takes the forward axis to (0, -0.5, 0.866); then -45° about Y splits
        // 0.866 into -0.612 and 0.612. With Y first, the Y part would be about -0.354.
        var v = Vector3.Transform(Vector3.UnitZ, Rotation.Euler(30, -45, 0));
        Assert.Equal(-0.612f, v.X, 3);
        Assert.Equal(-0.5f, v.Y, 3);
        Assert.Equal(0.612f, v.Z, 3);
        Assert.Equal(1f, Vector3.Transform(Vector3.UnitZ, Rotation.Euler(0, 90, 0)).X, 5);
    }

    [Theory]
    [InlineData(10f, 20f, 30f)]
    [InlineData(-30f, 200f, 10f)]
    [InlineData(90f, 10f, 0f)]
    public void Euler_angles_survive_a_round_trip(float x, float y, float z)
    {
        var q = Rotation.Euler(x, y, z);
        var back = Rotation.Euler(Rotation.ToEuler(q));
        // A quaternion and its negation are the same rotation, so the sign of the dot product is
        // ignored. The angles themselves may differ, as they can at 90° about X.
        Assert.True(MathF.Abs(Quaternion.Dot(q, back)) > 0.99999f);
    }

    /// <summary>
    /// Ties go to the even neighbour: 12.5 gives 12 and 37.5 gives 38. Finite values out of range
    /// stop at the nearest limit, but both infinities and NaN give int.MinValue.
    /// </summary>
    [Theory]
    [InlineData(12.5f, 12)]
    [InlineData(37.5f, 38)]
    [InlineData(-0.5f, 0)]
    [InlineData(-1.5f, -2)]
    [InlineData(123.4f, 123)]
    [InlineData(3e9f, int.MaxValue)]
    [InlineData(-3e9f, int.MinValue)]
    [InlineData(float.PositiveInfinity, int.MinValue)]
    [InlineData(float.NegativeInfinity, int.MinValue)]
    [InlineData(float.NaN, int.MinValue)]
    public void Rounding_is_half_to_even_and_saturates(float value, int expected) =>
        Assert.Equal(expected, MathUtil.RoundToInt(value));

    [Fact]
    public void Vector_and_colour_equality_use_the_shared_threshold()
    {
        // The two differences, 9e-6 and 1.1e-5, sit on either side of the threshold.
        Assert.True(MathUtil.Approximately(Vector3.Zero, new Vector3(9e-6f, 0, 0)));
        Assert.False(MathUtil.Approximately(Vector3.Zero, new Vector3(1.1e-5f, 0, 0)));
        Assert.True(new Color(1, 1, 1, 1) == new Color(1, 1, 1, 1 - 9e-6f));
        Assert.False(new Color(1, 1, 1, 1) == new Color(1, 1, 1, 1 - 1.1e-5f));
        // 0.5 × 255 is 127.5, which becomes 128.
        Assert.Equal(new Color32(255, 128, 0, 255), new Color(1, 0.5f, 0, 1).ToColor32());
    }

    [Fact]
    public void Boxes_grow_intersect_and_contain()
    {
        var b = new Bounds(Vector3.Zero, Vector3.Zero);
        b.Encapsulate(new Vector3(1, 2, 3));
        // This box is given by centre and size, so it spans -2 to 0 in X and -1 to 1 in Y and Z.
        b.Encapsulate(new Bounds(new Vector3(-1, 0, 0), new Vector3(2, 2, 2)));
        Assert.Equal(new Vector3(-2, -1, -1), b.Min);
        Assert.Equal(new Vector3(1, 2, 3), b.Max);
        // Expand adds to the whole size, half on each side: X grows from 3 to 3.01, with its
        // maximum at 1.005.
        b.Expand(0.01f);
        Assert.Equal(3.01f, b.Size.X, 5);
        Assert.True(b.Contains(new Vector3(0.5f, 0.5f, 0.5f)));
        Assert.False(b.Intersects(new Bounds(new Vector3(10, 0, 0), Vector3.One)));
        Assert.True(b.Intersects(new Bounds(new Vector3(1.5f, 0, 0), Vector3.One)));
    }

    [Fact]
    public void Rays_hit_planes_in_front_and_miss_parallel_or_behind()
    {
        var ground = new Plane3(Vector3.UnitY, Vector3.Zero);
        Assert.True(ground.Raycast(new Ray(new Vector3(0, 5, 0), -Vector3.UnitY), out var d));
        Assert.Equal(5f, d, 5);
        Assert.False(ground.Raycast(new Ray(new Vector3(0, 5, 0), Vector3.UnitX), out _));
        Assert.False(ground.Raycast(new Ray(new Vector3(0, 5, 0), Vector3.UnitY), out var behind));
        // The plane lies behind the ray, so the call fails but still reports a negative distance.
        Assert.True(behind < 0);
    }
}
