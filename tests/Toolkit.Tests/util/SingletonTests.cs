/*
 * Checks the rules Singleton keeps, through OnePerScene: the lower-case instance only looks up,
 * the upper-case Instance creates when there is none, and a surplus component is destroyed. Each
 * test makes a Player first and expects to start with no instance registered.
 */
using Kelvora.Engine.Runtime;
using Kelvora.Engine.Scenes;

namespace Kelvora.Toolkit.Tests.Util;

public class SingletonTests
{
    [Fact]
    public void The_first_component_found_stays_and_a_second_one_destroys_itself_at_the_end_of_the_frame()
    {
        var player = new Player(0.1f);
        var first = new SceneObject("first").AddComponent<OnePerScene>();
        // The second component is still alive right after being added and goes only once Step has
        // run, so code in the same frame can still meet both.
        var second = new SceneObject("second").AddComponent<OnePerScene>();
        Assert.False(second.IsDestroyed);
        player.Step();
        Assert.True(second.IsDestroyed);
        Assert.False(first.IsDestroyed);
        Assert.Same(first, OnePerScene.instance);
    }

    [Fact]
    public void Lookup_never_creates_while_Instance_creates_a_named_object_once()
    {
        new Player(0.1f);
        // These two reads must come before Instance, which would create the object and make both
        // fail.
        Assert.True(OnePerScene.IsNull);
        Assert.Null(OnePerScene.instance);
        var created = OnePerScene.Instance;
        Assert.Equal("OnePerScene", created.SceneObject.Name);
        Assert.Same(created, OnePerScene.Instance);
        Assert.Single(SceneObject.FindObjectsOfType<OnePerScene>());
    }

    [Fact]
    public void Writing_instance_while_one_is_registered_destroys_the_written_object_and_logs()
    {
        new Player(0.1f);
        var registered = OnePerScene.Instance;
        var other = new SceneObject("other");
        var intruder = other.AddComponent<OnePerScene>();
        // Capture starts after the intruder is added, so the error can only come from the
        // assignment below. No frame is stepped, so the assignment destroys component and object
        // at once, whereas writing the registered instance back changes nothing.
        using var log = new LogCapture();
        OnePerScene.instance = intruder;
        Assert.True(intruder.IsDestroyed);
        Assert.True(other.IsDestroyed);
        Assert.True(log.Has(LogKind.Error, "There is already a Singleton Instance."));
        OnePerScene.instance = registered;
        Assert.False(registered.IsDestroyed);
        Assert.Same(registered, OnePerScene.instance);
    }

    [Fact]
    public void A_destroyed_instance_counts_as_none()
    {
        var player = new Player(0.1f);
        var first = OnePerScene.Instance;
        // The variable still refers to the destroyed component, yet IsNull is true without a step,
        // and Instance makes a new one.
        OnePerScene.DestroySingleton(first);
        Assert.True(first.SceneObject.IsDestroyed);
        Assert.True(OnePerScene.IsNull);
        Assert.NotSame(first, OnePerScene.Instance);
    }
}
