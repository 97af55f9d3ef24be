using System.Numerics;
using Kelvora.Engine.Navigation;
using Kelvora.Engine.Physics;
using Kelvora.Engine.Scenes;
using Tilvane.Isometric;

namespace GameLogic;

/// <summary>
/// Makes a figure the keeper: a tall walker that strolls slowly round its post on the navigation
/// mesh, masked by the columns it passes behind so it stays visible above and beside them.
/// </summary>
public static class IslandKeeper
{
    /// <summary>Height of the keeper's body in world units; the trigger that finds columns grows from it.</summary>
    public const float BodyHeight = 1.4f;

    /// <summary>Adds the walking and masking parts to <paramref name="root"/> (which has its sprites already) on <paramref name="world"/>.</summary>
    public static TallCharacterHelper Equip(SceneObject root, IslandWorld world)
    {
        var agent = root.AddComponent<NavMeshAgent>();
        agent.Radius = 0.25f;
        agent.Height = BodyHeight;
        var mover = root.AddComponent<IslandNavMover>();
        mover.fSpeed = 0.9f;
        var stroll = root.AddComponent<IslandWanderer>();
        stroll.Range = 2;
        stroll.RestSeconds = 3f;
        stroll.Seed = 19;
        stroll.World = world;
        stroll.Mover = mover;
        var helper = root.AddComponent<TallCharacterHelper>();
        // The mover's body box is centred on the keeper's feet; raised by 0.6 of its height, the
        // trigger starts just above them, so the column the keeper stands on masks nothing.
        helper.Offset_Y = 0.6f;
        helper._kineticRigidbody = root.GetComponent<Rigidbody>();
        helper.Init();
        return helper;
    }
}
