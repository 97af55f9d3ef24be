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
    /// <summary>Height of the keeper's body box in world units; the trigger that finds columns grows from it.</summary>
    public const float BodyHeight = 1.4f;

    /// <summary>Adds the walking and masking parts to <paramref name="root"/> (which has its sprites already) on <paramref name="world"/>.</summary>
    public static TallCharacterHelper Equip(SceneObject root, IslandWorld world)
    {
        var agent = root.AddComponent<NavMeshAgent>();
        agent.Radius = 0.25f;
        agent.Height = BodyHeight;
        var mover = root.AddComponent<IsometricNavMeshAgent>();
        mover.fSpeed = 0.9f;
        var stroll = root.AddComponent<IslandWanderer>();
        stroll.Range = 2;
        stroll.RestSeconds = 3f;
        stroll.Seed = 19;
        stroll.World = world;
        stroll.Mover = mover;
        // The box the helper grows its trigger from: the keeper's height, not a tile's.
        var standIn = new SceneObject(root.Name + " Stand-in", root.Scene);
        standIn.Layer = root.Layer;
        standIn.Transform.SetParent(root.Transform, false);
        var body = standIn.AddComponent<BoxCollider>();
        body.IsTrigger = true;
        body.Size = new Vector3(0.5f, BodyHeight, 0.5f);
        body.Center = new Vector3(0, BodyHeight * 0.5f, 0);
        var helper = root.AddComponent<TallCharacterHelper>();
        helper._alternativeCollider = body;
        helper._kineticRigidbody = root.GetComponent<Rigidbody>();
        helper.Init();
        return helper;
    }
}
