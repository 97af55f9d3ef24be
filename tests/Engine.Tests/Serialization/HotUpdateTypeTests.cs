/*
 * Proves that a component type which appears only at run time can be found by name and filled from
 * a scene file. EmitSpinnerAssembly builds the assembly in memory, the test loads its bytes into a
 * separate collectible context, and TypeResolver must then return that very type, as must the
 * scene loader.
 */
using System.Reflection;
using System.Reflection.Emit;
using System.Runtime.Loader;
using Kelvora.Engine.Runtime;
using Kelvora.Engine.Scenes;
using Kelvora.Engine.Serialization;

namespace Kelvora.Engine.Tests.Serialization;

public class HotUpdateTypeTests
{
    /// <summary>An assembly with one component, Hot.Spinner (public int speed), as a hot update would ship it.</summary>
    private static byte[] EmitSpinnerAssembly()
    {
        var builder = new PersistedAssemblyBuilder(new AssemblyName("Hot.Logic"), typeof(object).Assembly);
        var module = builder.DefineDynamicModule("Hot.Logic");
        var type = module.DefineType("Hot.Spinner", TypeAttributes.Public | TypeAttributes.Sealed | TypeAttributes.Class, typeof(Behaviour));
        type.DefineField("speed", typeof(int), FieldAttributes.Public);
        type.DefineDefaultConstructor(MethodAttributes.Public);
        type.CreateType();
        using var stream = new MemoryStream();
        builder.Save(stream);
        return stream.ToArray();
    }

    [Fact]
    public void A_component_in_an_assembly_loaded_later_into_its_own_context_is_found_and_loads_from_a_scene_file()
    {
        _ = new Player(0.1f);
        // Checked before loading, so the later hit can only come from the new assembly, and a
        // remembered miss would show up.
        Assert.Null(TypeResolver.Find("Hot.Spinner"));

        var context = new AssemblyLoadContext("hot-update", isCollectible: true);
        try
        {
            var spinner = context.LoadFromStream(new MemoryStream(EmitSpinnerAssembly())).GetType("Hot.Spinner")!;
            Assert.Same(spinner, TypeResolver.Find("Spinner"));

            const string text = """
                { "format": "kelvora.scene", "version": 1, "objects": [
                  { "name": "Wheel", "components": [ { "type": "Hot.Spinner", "fields": { "speed": 12 } } ] } ] }
                """;
            var scene = SceneFile.LoadScene(Fixture.Bytes(text), "hot.scene");
            // The file lists one component, yet it sits at index 1: index 0 belongs to one the
            // file does not list.
            var component = scene.GetRootObjects()[0].Components[1];
            Assert.Same(spinner, component.GetType());
            // Reflection is needed because the test has no compile-time reference to the type.
            Assert.Equal(12, spinner.GetField("speed")!.GetValue(component));
            SceneManager.Discard(scene);
        }
        finally
        {
            context.Unload();
        }
    }
}
