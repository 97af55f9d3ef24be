/*
 * Builds navigation meshes from box colliders and samples points to see where an agent could
 * stand. Tests place blocks, set up a NavMeshUtilForCollider and step the player so that it
 * starts; later builds are requested through the static TryToBuildORUpdate. The first build is
 * finished when the call returns, but an update runs as a routine over several frames, so a test
 * must step until util.routine is null before it samples the result. The last test bakes through
 * RuntimeBake instead.
 */
using System.Numerics;
using Kelvora.Engine.Navigation;
using Kelvora.Engine.Physics;
using Kelvora.Engine.Runtime;
using Kelvora.Engine.Scenes;
using Tilvane.Util;

namespace Kelvora.Toolkit.Tests.Util;

public class NavMeshUtilForColliderTests
{
    private readonly Player _player = new(0.05f);

    private static BoxCollider Block(string name, Vector3 center, Vector3 size, Transform? parent = null)
    {
        var obj = new SceneObject(name);
        if (parent != null) obj.Transform.SetParent(parent, false);
        // Set in world space after parenting, so center means the same with or without a parent.
        obj.Transform.Position = center;
        var box = obj.AddComponent<BoxCollider>();
        box.Size = size;
        return box;
    }

    /// <summary>
    /// The fields are set before the first step, because the component reads them when it starts.
    /// The box of 20 by 6 by 20 limits which colliders a build takes in.
    /// </summary>
    private static NavMeshUtilForCollider Util(bool autoBuild = true)
    {
        var util = new SceneObject("nav").AddComponent<NavMeshUtilForCollider>();
        util.vSize = new Vector3(20, 6, 20);
        util.bAutoBuildOnStart = autoBuild;
        return util;
    }

    /// <summary>
    /// The radius of 0.1 keeps levels apart: a point at y = 0 under a crate does not match the
    /// crate's top at y = 1.
    /// </summary>
    private static bool OnMesh(Vector3 p, int agentType = 0) => NavMesh.SamplePosition(p, out _, 0.1f, new NavMeshQueryFilter(agentType));

    [Fact]
    public void Start_builds_the_mesh_at_once_and_requests_during_an_update_run_one_more_after_it()
    {
        Block("floor", new Vector3(0, -0.5f, 0), new Vector3(10, 1, 10));
        var util = Util();
        _player.Step();
        Assert.NotNull(util.navData);
        Assert.True(util.dataInstance.Valid);
        Assert.True(OnMesh(Vector3.Zero));

        using var log = new LogCapture();
        Block("crate", new Vector3(0, 0.5f, 0), Vector3.One);
        // The sources collected earlier do not contain the new crate, so they are invalidated
        // before the update is requested.
        util.CorruptBaseSources();
        NavMeshUtilForCollider.TryToBuildORUpdate();
        var first = util.routine;
        // Edits and requests while the update runs start nothing now, but are not lost.
        Block("second crate", new Vector3(3, 0.5f, 0), Vector3.One);
        util.CorruptBaseSources();
        NavMeshUtilForCollider.TryToBuildORUpdate();
        NavMeshUtilForCollider.TryToBuildORUpdate();
        Assert.Same(first, util.routine);
        Assert.True(util.bUpdateRequestedMeanwhile);
        // The worker runs in real time; frames go on meanwhile.
        FrameStepper.StepUntil(_player, () => util.routine == null, "the navigation mesh updates", 20);
        // Three requests give two updates: the first one, and a single follow-up for the two made
        // while it ran.
        Assert.Equal(2, log.Messages.Count(m => m.Text == "Navmesh update complete"));
        Assert.False(util.bUpdateRequestedMeanwhile);
        // The crate fills y = 0 to 1 over the origin, so the floor there is blocked and its top is
        // walkable instead.
        Assert.False(OnMesh(Vector3.Zero));
        Assert.True(OnMesh(new Vector3(0, 1, 0)));
        Assert.True(OnMesh(new Vector3(3, 1, 0)), "the edit made during the first update is in the mesh");
    }

    [Fact]
    public void An_unknown_settings_id_is_reported_once_by_its_number_and_building_starts_once_it_is_registered()
    {
        Block("floor", new Vector3(0, -0.5f, 0), new Vector3(10, 1, 10));
        using var log = new LogCapture();
        var util = Util();
        util.iSettingID = 5;
        _player.Step();
        NavMeshUtilForCollider.TryToBuildORUpdate();
        NavMeshUtilForCollider.TryToBuildORUpdate();
        // The start and both requests fail for the same id, yet only one error is logged.
        var error = Assert.Single(log.Of(LogKind.Error));
        Assert.Contains("build settings id 5 is not registered", error);
        Assert.Null(util.navData);

        // Registers the settings of id 0 again under id 5. The next request then builds at once,
        // without a further step.
        NavMesh.SetSettings(NavMesh.GetSettingsByID(0) with { SettingsId = 5 });
        NavMeshUtilForCollider.TryToBuildORUpdate();
        Assert.NotNull(util.navData);
        // The mesh is for agent type 5: queries of that type see it.
        Assert.True(OnMesh(Vector3.Zero, agentType: 5));
    }

    [Fact]
    public void Triggers_and_inactive_objects_never_become_geometry()
    {
        Block("trigger", new Vector3(-3, -0.5f, 0), new Vector3(2, 1, 2)).IsTrigger = true;
        var hidden = Block("hidden", new Vector3(3, -0.5f, 0), new Vector3(2, 1, 2));
        hidden.SceneObject.SetActive(false);
        // This plain floor is the control: it shows that a mesh was built, so the two misses below
        // are not just the result of an empty mesh.
        Block("floor", new Vector3(0, -0.5f, 6), new Vector3(2, 1, 2));
        var util = Util();
        _player.Step();
        Assert.True(OnMesh(new Vector3(0, 0, 6)));
        Assert.False(OnMesh(new Vector3(-3, 0, 0)));
        Assert.False(OnMesh(new Vector3(3, 0, 0)));
        Assert.Single(util.baseBuildSources);
    }

    [Fact]
    public void A_request_from_an_object_centres_the_box_on_it_and_leaves_out_its_own_sources()
    {
        // The floor spans x = 25 to 35. A box of width 20 round the origin ends at 10 and would
        // miss it, while one round the hero covers 20 to 40.
        Block("far floor", new Vector3(30, -0.5f, 0), new Vector3(10, 1, 10));
        var hero = new SceneObject("hero");
        hero.Transform.Position = new Vector3(30, 0, 0);
        // Body and rock are on a layer the collider collection leaves out: only the supplier gives them.
        var body = Block("body", new Vector3(30, 0.5f, 0), Vector3.One, hero.Transform);
        var rock = Block("rock", new Vector3(32, 0.5f, 0), Vector3.One);
        body.SceneObject.Layer = rock.SceneObject.Layer = 5;
        var util = Util(autoBuild: false);
        // Clears bit 5 of the mask, which is the layer given to the body and the rock.
        util.targetLayerMask = ~(1 << 5);
        // The supplier returns both colliders. The body is dropped because it is a child of the
        // requesting hero, and the rock is kept.
        util.ExternSources = () => new[] { body, rock }.Select(c => NavMeshBuildSource.FromCollider(c)!.Value).ToList();
        _player.Step();
        NavMeshUtilForCollider.TryToBuildORUpdate(false, hero.Transform);
        Assert.NotNull(util.navData);
        // The box was centred on the hero, far from the origin: the far floor is in it.
        Assert.True(OnMesh(new Vector3(28, 0, 0)));
        // The hero's own body leaves its floor walkable; the rock stands on it.
        Assert.True(OnMesh(new Vector3(30, 0, 0)));
        Assert.False(OnMesh(new Vector3(32, 0, 0)));
    }

    [Fact]
    public void Automatic_refreshes_start_at_most_every_quarter_second()
    {
        Block("floor", new Vector3(0, -0.5f, 0), new Vector3(10, 1, 10));
        var util = Util();
        util.bAutoGlobalUpdateNavMesh = true;
        int starts = 0;
        Routine? seen = null;
        for (int frame = 0; frame < 40; frame++)
        {
            _player.Step();
            // An update can last several frames, so a start is counted only when the routine is a
            // new object.
            if (util.routine != null && util.routine != seen)
            {
                starts++;
                seen = util.routine;
            }
        }
        // 40 frames of 0.05 s are 2 s: at most 8 refreshes, and some did start.
        Assert.InRange(starts, 1, 8);
    }

    [Fact]
    public void Without_an_instance_requests_do_nothing_and_runtime_bake_rebuilds_its_surface()
    {
        // With no component in the scene, the request has to return without creating any mesh
        // data.
        NavMeshUtilForCollider.TryToBuildORUpdate(true);
        Assert.Empty(NavMesh.AllData);

        Block("floor", new Vector3(0, -0.5f, 0), new Vector3(6, 1, 6));
        var obj = new SceneObject("surface");
        obj.AddComponent<NavMeshSurface>();
        var bake = obj.AddComponent<RuntimeBake>();
        using var log = new LogCapture();
        // Bake is called directly and the mesh is sampled without a step in between, so it must be
        // complete on return.
        bake.Bake();
        Assert.True(log.Has(LogKind.Log, "RuntimeBake Bake"));
        Assert.True(OnMesh(Vector3.Zero));
    }
}
