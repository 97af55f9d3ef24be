/*
 * Tests the funnel that pulls a path tight through a corridor of portals. All cases share one
 * corridor that goes up and then turns right round the corner at (8, 8); only the start and end
 * differ.
 */
using System.Numerics;
using Kelvora.Engine.Navigation;

namespace Kelvora.Engine.Tests.Navigation;

public class FunnelTests
{
    private static Vector3 P(float x, float z) => new(x, 0, z);

    // Tiles of 8 seen from above: (0..8, 0..8) up to (0..8, 8..16), then right to (8..16, 8..16).
    // Portal ends are (left, right) as seen crossing them.
    private static readonly List<(Vector3, Vector3)> UpThenRight = [(P(0, 8), P(8, 8)), (P(8, 16), P(8, 8))];

    /// <summary>
    /// In the last case the straight line passes x = 8 at z = 5.5, below the corner, so it has to
    /// bend there.
    /// </summary>
    public static TheoryData<string, Vector3, Vector3, Vector3[]> Corridors => new()
    {
        { "start on the first portal", P(4, 8), P(12, 8.5f), [P(4, 8), P(12, 8.5f)] },
        { "end on the last portal", P(4, 2), P(8, 12), [P(4, 2), P(8, 12)] },
        { "start on both portals' shared corner", P(8, 8), P(12, 12), [P(8, 8), P(12, 12)] },
        { "a line that must turn at the corner", P(2, 2), P(14, 9), [P(2, 2), P(8, 8), P(14, 9)] },
    };

    [Theory]
    [MemberData(nameof(Corridors))]
    public void The_pulled_line_is_the_shortest_through_the_portals_also_from_and_to_points_on_them(string name, Vector3 start, Vector3 end, Vector3[] expected)
    {
        var corners = new List<Vector3>();
        Funnel.Pull(start, UpThenRight, end, corners);
        // The comparison is exact, so a start on the corner must not appear twice.
        Assert.True(expected.SequenceEqual(corners), $"{name}: {string.Join(" ", corners)}");
    }
}
