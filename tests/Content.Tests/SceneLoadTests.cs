/*
 * Builds small bundles from scenes written into the fixture and loads them through ContentSystem
 * while the test steps the player's frames by hand. The first test takes one scene through its
 * states (sized, loaded but waiting, activated, released) and checks that the bundle of the
 * picture it refers to opens and closes with it. The second queues four loads before it runs a
 * frame, so that priority, not timing, decides the order in which the scenes are built.
 */
using Kelvora.Engine.Content;
using Kelvora.Engine.Rendering;
using Kelvora.Engine.Runtime;
using Kelvora.Engine.Scenes;

namespace Kelvora.Content.Tests;

public sealed class SceneLoadTests : IDisposable
{
    private readonly ContentFixture _fixture = new();
    private readonly Player _player = new(0.02f);

    public void Dispose() => _fixture.Dispose();

    [Fact]
    public void A_scene_loads_with_the_pictures_and_templates_it_refers_to_from_other_bundles()
    {
        _fixture.Write("art/bg.png", ContentFixture.PictureBytes);
        _fixture.Write("scenes/Tree.template", """
            { "format": "kelvora.template", "version": 1, "name": "Tree", "objects": [ { "id": 1, "name": "Tree" } ] }
            """u8.ToArray());
        // The Sign object refers to a picture and a template by path. The picture ends up in
        // another bundle group than the scene, so loading the scene has to open that bundle as
        // well.
        _fixture.Write("scenes/Game.scene", """
            { "format": "kelvora.scene", "version": 1, "name": "GameScene", "objects": [
              { "id": 1, "name": "Sign", "components": [ { "type": "Kelvora.Content.Tests.Billboard",
                "fields": { "picture": {"asset": "art/bg.png"}, "decoration": {"template": "scenes/Tree.template"} } } ] },
              { "id": 2, "name": "Preparer", "components": [ { "type": "Kelvora.Content.Tests.Preparer" } ] } ] }
            """u8.ToArray());
        // The scenes group is local and the art group remote, so only the picture's bundle has to
        // be downloaded.
        File.WriteAllText(_fixture.ManifestPath, """
            { "groups": [
                { "name": "scenes", "location": "local", "entries": ["scenes"] },
                { "name": "art", "location": "remote", "labels": ["default"], "entries": ["art"] } ] }
            """);
        var build = _fixture.Build();
        var server = ContentServices.Start(build.ServerFolder);
        try
        {
            _fixture.FetchCatalogFiles(server, build);
            _fixture.UseBuild(build, server.BaseUrl);
            var init = ContentSystem.InitializeAsync();
            FrameStepper.StepUntil(_player, () => init.IsDone);

            // The scene needs the remote picture's bundle, so sizing the scene counts it.
            string artBundle = build.Bundles.Single(b => b.Group == "art").Name;
            // The size equals the art bundle alone: the local scenes bundle adds nothing, and the
            // picture has not been downloaded yet.
            Assert.Equal(build.Bundles.Single(b => b.Group == "art").Size, ContentSystem.GetDownloadSizeAsync(["Assets/AssetPackage/scenes/Game.scene"]).Result);

            // With activateOnLoad false the load finishes while the scene still waits, which is
            // why it is valid but not loaded in the checks below.
            var load = ContentSystem.LoadSceneAsync("Assets/AssetPackage/scenes/Game.scene", LoadSceneMode.Single, activateOnLoad: false);
            FrameStepper.StepUntil(_player, () => load.IsDone);
            Assert.True(load.Status == ContentOperationStatus.Succeeded, load.OperationException?.Message);
            var scene = load.Result!.Scene;
            Assert.True(scene.IsValid);
            Assert.False(scene.IsLoaded);
            // The waiting scene's preparing component was told once, before activation, and not again on it.
            var preparer = scene.GetRootObjects().Single(o => o.Name == "Preparer").GetComponent<Preparer>()!;
            // One entry means the component was told once, and its value false means the scene was
            // not live at that moment.
            Assert.Equal([false], preparer.SceneLiveWhenTold);
            load.Result.Activate();
            Assert.Same(scene, SceneManager.ActiveScene);
            // Runs a frame after activation, so that a second telling would have had its chance to
            // show up in the list.
            _player.Step();
            Assert.Equal([false], preparer.SceneLiveWhenTold);
            var sign = SceneObject.Find("Sign")!.GetComponent<Billboard>()!;
            Assert.Equal((1, 1), (sign.picture!.Texture.Width, sign.picture.Texture.Height));
            Assert.Equal("Tree", sign.decoration!.Name);
            // The picture's bundle must stay open while the scene uses it. The release below is
            // what closes it.
            Assert.Contains(artBundle, ContentSystem.OpenBundleKeys);

            // Releasing the load handle both unloads the active scene and closes the bundles
            // opened for it, leaving none open.
            load.Release();
            Assert.False(scene.IsValid);
            Assert.Empty(ContentSystem.OpenBundleKeys);

            var texture = ContentSystem.LoadAssetAsync<Texture2D>("Assets/AssetPackage/art/bg.png");
            // Asks for a template as a texture. The load must end as Failed with the asset named
            // in its exception, rather than throw here or never finish.
            var notPicture = ContentSystem.LoadAssetAsync<Texture2D>("Assets/AssetPackage/scenes/Tree.template");
            FrameStepper.StepUntil(_player, () => texture.IsDone && notPicture.IsDone);
            // A loaded asset carries its full address as its name, not just the file name bg.png.
            Assert.Equal("Assets/AssetPackage/art/bg.png", texture.Result!.Name);
            Assert.Equal(ContentOperationStatus.Failed, notPicture.Status);
            Assert.Contains("Tree.template", notPicture.OperationException!.Message);
        }
        finally
        {
            ContentServices.Stop(server);
        }
    }

    [Fact]
    public void Scenes_ready_together_are_built_highest_priority_first_and_equal_ones_in_start_order()
    {
        // Paired by index with the priorities further down: Low 1, High 200, MiddleFirst 100,
        // MiddleSecond 100.
        string[] names = ["Low", "High", "MiddleFirst", "MiddleSecond"];
        foreach (string name in names)
            _fixture.Write($"scenes/{name}.scene", System.Text.Encoding.UTF8.GetBytes($$"""{ "format": "kelvora.scene", "version": 1, "name": "{{name}}", "objects": [] }"""));
        File.WriteAllText(_fixture.ManifestPath, """{ "groups": [ { "name": "scenes", "location": "local", "entries": ["scenes"] } ] }""");
        var build = _fixture.Build();
        _fixture.CopyCatalogFiles(build);
        // The only group is local, so loading these scenes needs no server, and none is started at
        // this address.
        _fixture.UseBuild(build, "http://127.0.0.1:9");
        var init = ContentSystem.InitializeAsync();
        FrameStepper.StepUntil(_player, () => init.IsDone);
        Assert.True(init.Status == ContentOperationStatus.Succeeded, init.OperationException?.Message);

        var built = new List<string>();
        int[] priorities = [1, 200, 100, 100];
        for (int i = 0; i < names.Length; i++)
        {
            var load = ContentSystem.LoadSceneAsync($"Assets/AssetPackage/scenes/{names[i]}.scene", LoadSceneMode.Additive, activateOnLoad: false, priority: priorities[i]);
            // Completed adds each scene's name as its load finishes, so the list records the order
            // of building, not of starting.
            load.Completed += h => built.Add(h.Result!.Scene.Name);
        }
        // Every load has posted its build before the main thread runs a frame.
        FrameStepper.WaitForPosted("the loads to open their bundles", names.Length);
        // Stepping before all four builds are posted could build an early one, such as Low, ahead
        // of High.
        _player.Step();

        // Low was started first but comes last with priority 1. The two scenes at 100 keep their
        // start order behind the one at 200.
        Assert.Equal(["High", "MiddleFirst", "MiddleSecond", "Low"], built);
    }
}
