/*
 * Checks two rules behind mesh drawing: a required component is added along with the one that
 * needs it, and Mesh.SetGeometry validates its triangle list before changing anything.
 */
using System.Numerics;
using Kelvora.Engine.Rendering;
using Kelvora.Engine.Runtime;
using Kelvora.Engine.Scenes;

namespace Kelvora.Engine.Tests.Rendering;

public class MeshTests
{
    [RequireComponent(typeof(MeshFilter))]
    private sealed class NeedsFilter : Behaviour;

    [Fact]
    public void A_required_component_is_added_first_and_only_when_missing()
    {
        _ = new Player(0.1f);
        var bare = new SceneObject("bare");
        bare.AddComponent<NeedsFilter>();
        // Components keep the order in which they were added, so the filter standing before
        // NeedsFilter shows that it was already there when the dependent component arrived.
        Assert.Equal([typeof(Transform), typeof(MeshFilter), typeof(NeedsFilter)], bare.Components.Select(c => c.GetType()));

        var withFilter = new SceneObject("with filter");
        var filter = withFilter.AddComponent<MeshFilter>();
        withFilter.AddComponent<NeedsFilter>();
        Assert.Same(filter, Assert.Single(withFilter.Components.OfType<MeshFilter>()));
    }

    /// <summary>
    /// With three vertices the valid indices are 0 to 2, so 3 is the first one too high and -1 the
    /// first too low. The reason gives the position in the list as well as the value.
    /// </summary>
    public static TheoryData<int[], string> BadTriangles => new()
    {
        { [0, 1], "2 triangle indices is not a multiple of 3" },
        { [0, 1, 3], "triangle index 2 is 3, outside the 3 vertices" },
        { [0, -1, 2], "triangle index 1 is -1, outside the 3 vertices" },
    };

    [Theory]
    [MemberData(nameof(BadTriangles))]
    public void Bad_triangle_lists_are_refused_and_keep_the_geometry(int[] triangles, string reason)
    {
        var mesh = new Mesh { Name = "quad" };
        Vector3[] quad = [new(0, 0, 0), new(1, 0, 0), new(1, 1, 0), new(0, 1, 0)];
        mesh.SetGeometry(quad, [0, 1, 2, 0, 2, 3]);

        // The three vertices passed here would be valid by themselves. If they were stored before
        // the triangles were checked, the mesh would lose its fourth vertex and the old triangles
        // would point past the end.
        var error = Assert.Throws<ArgumentException>(() => mesh.SetGeometry(quad[..3], triangles));
        Assert.Contains("mesh 'quad': " + reason, error.Message);
        Assert.Equal(quad, mesh.Vertices);
        Assert.Equal([0, 1, 2, 0, 2, 3], mesh.Triangles);
    }
}
