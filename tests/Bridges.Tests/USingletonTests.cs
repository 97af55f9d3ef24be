/*
 * Checks the life cycle of a USingleton through a small manager that counts its initialisations:
 * created on first use, shared until Release, then created anew.
 */
using Kelvora.Engine.Runtime;

namespace Kelvora.Bridges.Tests;

public class USingletonTests
{
    private sealed class Manager : USingleton<Manager>
    {
        public int Inits;
        public Manager? SeenFromInit;

        protected override void Init()
        {
            Inits++;
            // Reading Instance here works only if the object is stored before Init runs; otherwise
            // the read would start another creation.
            SeenFromInit = Instance;
        }
    }

    [Fact]
    public void Instance_is_created_once_initialised_after_storing_and_recreated_after_release()
    {
        // A new player starts without managers, so IsValid is false whatever ran before.
        new Player();
        Assert.False(Manager.IsValid);
        var first = Manager.Instance;
        Assert.True(Manager.IsValid);
        Assert.Same(first, Manager.Instance);
        Assert.Same(first, first.SeenFromInit);
        Assert.Equal(1, first.Inits);
        first.Release();
        Assert.False(Manager.IsValid);
        Assert.NotSame(first, Manager.Instance);
        Manager.Instance.Release();
    }
}
