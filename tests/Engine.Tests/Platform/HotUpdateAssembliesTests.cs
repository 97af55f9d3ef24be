/*
 * Checks loading game code from raw bytes into a dedicated load context while the process runs.
 * Each test reads an image or makes up bytes, passes them to HotUpdateAssemblies.Load and then
 * inspects the Loaded list. That list is static and shared by the tests, so they compare positions
 * or counts taken beforehand, not absolute sizes.
 */
using System.Reflection;
using System.Runtime.Loader;
using Kelvora.Engine.Platform;
using Kelvora.Engine.Runtime;
using Kelvora.Engine.Scenes;

namespace Kelvora.Engine.Tests.Platform;

public class HotUpdateAssembliesTests
{
    private static byte[] Fixture(string name, string extension) =>
        File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "fixtures", $"Kelvora.Fixtures.{name}{extension}"));

    [Fact]
    public void Loaded_game_code_uses_earlier_hot_update_code_and_the_engine_types()
    {
        new Player(0.1f);
        Assembly baseCode = HotUpdateAssemblies.Load(Fixture("HotUpdateBase", ".dll"));
        Assembly game = HotUpdateAssemblies.Load(Fixture("HotUpdateGame", ".dll"), Fixture("HotUpdateGame", ".pdb"));

        Assert.Same(HotUpdateAssemblies.LoadContext, AssemblyLoadContext.GetLoadContext(game));
        Assert.NotSame(AssemblyLoadContext.Default, HotUpdateAssemblies.LoadContext);
        var loaded = HotUpdateAssemblies.Loaded.ToList();
        // The base must be present and come before the game code. IndexOf gives -1 for a missing
        // entry, which would pass the order check alone.
        Assert.True(loaded.IndexOf(baseCode) >= 0 && loaded.IndexOf(baseCode) < loaded.IndexOf(game));

        Type greeterType = game.GetType("Kelvora.Fixtures.HotUpdateGame.Greeter", throwOnError: true)!;
        Component greeter = new SceneObject("greeter").AddComponent(greeterType);
        Assert.IsAssignableFrom<Behaviour>(greeter);
        Assert.Equal("hello world", greeterType.GetMethod("Greet")!.Invoke(greeter, null));
    }

    [Fact]
    public void Loading_a_name_again_returns_the_first_assembly()
    {
        byte[] image = Fixture("HotUpdateBase", ".dll");
        Assembly first = HotUpdateAssemblies.Load(image);
        int count = HotUpdateAssemblies.Loaded.Count;
        using var log = new LogCapture();

        // The clone has equal bytes but is a different array, so the match cannot rest on array
        // identity. The repeat must also pass without a warning.
        Assert.Same(first, HotUpdateAssemblies.Load((byte[])image.Clone()));
        Assert.Empty(log.Of(LogKind.Warning));
        Assert.Equal(count, HotUpdateAssemblies.Loaded.Count);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(64)]
    [InlineData(4096)]
    public void Bytes_that_are_not_an_assembly_are_refused(int length)
    {
        var bytes = new byte[length];
        new Random(length).NextBytes(bytes);
        // The first two bytes of a PE file are MZ, so the longer inputs pass a check of that
        // signature alone and must be refused further in. Seeding Random with the length keeps the
        // bytes the same on every run.
        if (length >= 2) (bytes[0], bytes[1]) = ((byte)'M', (byte)'Z');
        int count = HotUpdateAssemblies.Loaded.Count;

        var error = Assert.Throws<BadImageFormatException>(() => HotUpdateAssemblies.Load(bytes));
        Assert.StartsWith("not an IL assembly image", error.Message);
        Assert.Equal(count, HotUpdateAssemblies.Loaded.Count);
    }
}
