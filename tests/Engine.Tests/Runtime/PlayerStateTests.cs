/*
 * Checks that engine state belongs to a Player and not to the process. Two tests scan the engine
 * assembly through StaticState for static fields that hold changeable state, and compare the
 * marked ones with docs/engine.md. The other three run players one after the other, side by side
 * on two threads, and not at all. They rely on one rule: creating a Player makes it current for
 * the calling flow, so static calls such as Screen.SetSize act on the player created last in that
 * flow.
 */
using System.Reflection;
using Kelvora.Engine.Inputs;
using Kelvora.Engine.Physics;
using Kelvora.Engine.Platform;
using Kelvora.Engine.Rendering;
using Kelvora.Engine.Runtime;
using Kelvora.Engine.Scenes;

namespace Kelvora.Engine.Tests.Runtime;

public class PlayerStateTests
{
    private static readonly Assembly Engine = typeof(Player).Assembly;

    [Fact]
    public void Every_static_field_of_the_engine_holds_nothing_that_changes_unless_it_is_marked_process_wide()
    {
        var unmarked = StaticState.Unmarked(Engine);
        Assert.True(unmarked.Length == 0,
            "engine state outside the player (move it into a PlayerModule, or mark it [ProcessWide] with the reason and list it in docs/engine.md):\n"
            + string.Join("\n", unmarked));
    }

    [Fact]
    public void Every_process_wide_field_is_listed_in_the_engine_document_with_its_class()
    {
        string doc = File.ReadAllText(Path.Combine(Repository.Root, "docs", "engine.md"));
        // The type name must stand in backticks in the document, so a mention in plain prose does
        // not count as listed.
        var missing = StaticState.ProcessWideClasses(Engine)
            .Where(type => !doc.Contains($"`{type}`", StringComparison.Ordinal))
            .ToArray();
        Assert.True(missing.Length == 0, "process-wide state not named in docs/engine.md: " + string.Join(", ", missing));
    }

    [Fact]
    public void Two_players_one_after_the_other_share_no_module_and_no_changeable_object_in_their_modules()
    {
        // The settings below are moved off their defaults and a frame is run, so that anything
        // carried over to the next player shows up as a wrong default.
        var first = new Player(0.1f);
        Screen.SetSize(300, 200);
        SortingLayer.Define("Front", 5);
        Layers.SetName(9, "Props");
        Application.Identifier = "com.example.first";
        PhysicsWorld.Gravity = new System.Numerics.Vector3(0, -3, 0);
        SceneManager.Register("Only", _ => { });
        BuiltInResources.Register("note", "first");
        Input.Source = new ScriptedInput();
        FrameTimes.ReadoutVisible = true;
        _ = new SceneObject("first's object");
        first.Step();

        // The constructor alone switches the current player, so the static reads below already go
        // to the second player's modules.
        var second = new Player(0.1f);
        Assert.Equal((1280, 720), (Screen.Width, Screen.Height));
        Assert.Equal(-1, SortingLayer.NameToId("Front"));
        Assert.Equal("", Layers.LayerToName(9));
        Assert.Equal(Application.DefaultIdentifier, Application.Identifier);
        Assert.Equal(PhysicsWorld.DefaultGravity, PhysicsWorld.Gravity);
        Assert.False(SceneManager.IsRegistered("Only"));
        Assert.Null(BuiltInResources.LoadText("note"));
        Assert.Null(Input.Source);
        Assert.False(FrameTimes.ReadoutVisible);
        Assert.Equal(0, Time.FrameCount);
        Assert.Empty(SceneManager.ActiveScene.GetRootObjects());

        // Every module of the engine, whether or not the test touched it above.
        var shared = new List<string>();
        // Objects held by process-wide fields may turn up in both players. They are gathered by
        // reference, so an Equals override cannot make two separate objects count as one.
        var processWide = StaticState.Fields(Engine).Where(StaticState.IsProcessWide).Select(f => f.GetValue(null)).Where(v => v != null).ToHashSet(ReferenceEqualityComparer.Instance);
        foreach (var type in Engine.GetTypes().Where(t => t.IsSubclassOf(typeof(PlayerModule)) && !t.IsAbstract))
        {
            // The modules are fetched from each player by instance, because the static API would
            // reach only the current player.
            var a = ModuleOf(first, type);
            var b = ModuleOf(second, type);
            if (ReferenceEquals(a, b)) shared.Add(type.FullName!);
            foreach (var field in StaticState.InstanceFields(type))
            {
                object? valueA = field.GetValue(a), valueB = field.GetValue(b);
                // A shared reference counts only if it could carry a change from one player to the
                // other, so empty arrays, unchangeable types and process-wide objects pass.
                // Value-type fields never match, since GetValue boxes each read anew. Only the
                // field's own object is compared, not what it refers to in turn.
                if (valueA != null && ReferenceEquals(valueA, valueB) && valueA is not Array { Length: 0 } && !StaticState.IsUnchangeable(valueA.GetType()) && !processWide.Contains(valueA))
                    shared.Add($"{type.FullName}.{field.Name}");
            }
        }
        Assert.True(shared.Count == 0, "state shared by two players: " + string.Join(", ", shared));
    }

    [Fact]
    public async Task Players_on_two_threads_side_by_side_each_see_their_own_state_also_from_the_tasks_they_start()
    {
        // Both threads set their width before either runs a frame. If the state were shared, the
        // later SetSize would overwrite the earlier one and one of the results would be wrong.
        using var bothReady = new Barrier(2);
        (int Width, int Frames, int SeenFromTask) Run(int width, int frames)
        {
            var player = new Player(0.1f);
            Screen.SetSize(width, 100);
            bothReady.SignalAndWait();
            player.RunFrames(frames);
            // Task.Run captures the caller's execution context, which is how the pool thread finds
            // this player: 111 in one run, 222 in the other.
            int seen = Task.Run(() => Screen.Width).Result;
            return (Screen.Width, Time.FrameCount, seen);
        }
        // LongRunning asks for a thread outside the pool, because Run blocks at the barrier and
        // again on Result.
        var one = Task.Factory.StartNew(() => Run(111, 3), TaskCreationOptions.LongRunning);
        var two = Task.Factory.StartNew(() => Run(222, 5), TaskCreationOptions.LongRunning);
        Assert.Equal((111, 3, 111), await one);
        Assert.Equal((222, 5, 222), await two);
    }

    [Fact]
    public async Task Engine_state_outside_the_flow_of_a_player_is_refused_with_a_clear_error()
    {
        // The player lives on a thread of its own, so this test's awaits do not resume through it.
        var outside = await Task.Factory.StartNew(() =>
        {
            // The player exists in the outer flow only. SuppressFlow keeps Task.Run from capturing
            // that flow, so the inner read finds no player, and Record.Exception hands the error
            // back as a value. Unwrap then lets the await yield the exception and not the inner
            // task.
            new Player(0.1f);
            // A thread outside the player's flow, like a signal handler's.
            using (ExecutionContext.SuppressFlow()) return Task.Run(() => Record.Exception(() => Screen.Width)!);
        }, TaskCreationOptions.LongRunning).Unwrap();
        var e = Assert.IsType<InvalidOperationException>(outside);
        Assert.Contains("create a Player first", e.Message);
    }

    /// <summary>
    /// GetModule takes its module type as a type argument, and here the type is known only at run
    /// time, so the method is closed over it by reflection. The lookup by name alone needs
    /// GetModule to have no public overload.
    /// </summary>
    private static object ModuleOf(Player player, Type type) =>
        typeof(Player).GetMethod(nameof(Player.GetModule))!.MakeGenericMethod(type).Invoke(player, null)!;
}
