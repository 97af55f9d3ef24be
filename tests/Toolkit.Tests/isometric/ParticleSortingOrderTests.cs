/*
 * Checks the sorting of particle systems beneath an object with IsometricSortingOrder. Each system
 * is ordered by its own position plus the extra amounts, is rewritten only after it moved or when
 * forced, and follows resets only in normal mode. Tests hang systems on an object, add or reuse
 * the sorting component, then move them and read the renderer's SortingOrder.
 */
using System.Numerics;
using Kelvora.Engine.Rendering;
using Kelvora.Engine.Scenes;
using Tilvane.Isometric;

namespace Kelvora.Toolkit.Tests.Isometric;

public class ParticleSortingOrderTests
{
    private readonly TileWorld _world = new();

    /// <summary>
    /// The parent is set first, so that localPosition is then measured from it.
    /// </summary>
    private static ParticleSystemRenderer Particles(SceneObject parent, Vector3 localPosition)
    {
        var obj = new SceneObject("particles");
        obj.AddComponent<ParticleSystem>();
        var renderer = obj.AddComponent<ParticleSystemRenderer>();
        obj.Transform.SetParent(parent.Transform, false);
        obj.Transform.LocalPosition = localPosition;
        return renderer;
    }

    [Fact]
    public void Particle_systems_sort_by_their_own_positions_and_only_when_they_moved()
    {
        var obj = new SceneObject("sorted");
        obj.Transform.Position = new Vector3(2, 0, 0);
        var near = Particles(obj, new Vector3(0, 1, 0));
        var far = Particles(obj, new Vector3(0, 0, 1));
        var sorting = obj.AddComponent<IsometricSortingOrder>();
        // Adding the component collects the systems and sorts them straight away: (2, 1, 0) gives
        // 200 + 100 and (2, 0, 1) gives 200 - 100.
        Assert.Equal(new[] { near, far }, sorting.ParticleSystemRendererList);
        // (2, 1, 0) and (2, 0, 1): the systems' own positions, not the object's 200.
        Assert.Equal(300, near.SortingOrder);
        Assert.Equal(100, far.SortingOrder);

        // Changing these amounts does not trigger a new sort; they show up only when a system is
        // next written.
        sorting.iExternAdd = 5;
        sorting.iParticleSortingAdd = 20;
        _world.Player.RunFrames(3);
        Assert.Equal(300, near.SortingOrder); // not moved: not rewritten

        far.Transform.LocalPosition = new Vector3(0, 0, 2);
        _world.Player.Step();
        Assert.Equal(300, near.SortingOrder);
        // The system is now at (2, 0, 2), where x and z cancel out to 0, leaving just the two
        // extra amounts.
        Assert.Equal(5 + 20 + 0, far.SortingOrder);

        // Passing true also rewrites systems that have not moved: 300 + 5 + 20 = 325.
        sorting.update_particleSortingOrder(true);
        Assert.Equal(325, near.SortingOrder);
    }

    [Fact]
    public void Resets_give_particles_the_order_in_normal_mode_and_leave_them_in_auto_mode()
    {
        var obj = new SceneObject("sorted");
        obj.Transform.Position = new Vector3(1, 0, 0);
        var sprite = obj.AddComponent<SpriteRenderer>();
        var particles = Particles(obj, new Vector3(0, 1, 0));
        var sorting = obj.AddComponent<IsometricSortingOrder>();
        Assert.Equal(200, particles.SortingOrder);

        // In auto mode a reset reaches the sprite only; the particles keep the 200 of their own
        // position (1, 1, 0).
        sorting.Reset_SortingOrder(7, false);
        Assert.Equal(7, sprite.SortingOrder);
        Assert.Equal(200, particles.SortingOrder);

        _world.Map.bUseIsometricSorting = false;
        sorting.Reset_SortingOrder(7, false);
        Assert.Equal(7, particles.SortingOrder);
        particles.Transform.LocalPosition = new Vector3(0, 3, 0);
        _world.Player.Step();
        sorting.update_particleSortingOrder(true);
        Assert.Equal(7, particles.SortingOrder); // normal mode leaves it alone
    }

    [Fact]
    public void A_tile_update_and_a_tile_copy_also_sort_the_tiles_particle_systems()
    {
        var source = _world.Tile(4, 0, 0, name: "Source");
        var tile = _world.Tile(0, 0, 0);
        var particles = Particles(tile.SceneObject, new Vector3(0, 1, 0));
        var sorting = tile.sortingOrder!;
        sorting.iParticleSortingAdd = 20;
        // Computes the expected order from wherever the system is at that moment, so the check
        // still holds if the copy moves it.
        int OrderAt(Vector3 position) => 20 + IsometricSortingOrderUtility.IsometricSortingOrder(position);

        // Moved with no frame in between: only the tile's own update can have set the order.
        particles.Transform.LocalPosition = new Vector3(3, 1, 0);
        tile.Update_SortingOrder();
        Assert.Equal(OrderAt(particles.Transform.Position), particles.SortingOrder);

        particles.Transform.LocalPosition = new Vector3(0, 2, 1);
        tile.Copycat(source, bCopyBody: true);
        // Copying the source's body must leave the target's own particle system alive, since it is
        // the one read next.
        Assert.False(particles.IsDestroyed);
        Assert.Equal(OrderAt(particles.Transform.Position), particles.SortingOrder);
    }
}
