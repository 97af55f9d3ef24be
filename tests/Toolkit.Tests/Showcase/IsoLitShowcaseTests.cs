using Kelvora.Engine.Mathematics;
using Kelvora.Engine.Rendering;
using Kelvora.Engine.Runtime;
using Kelvora.Engine.Scenes;
using Kelvora.Showcase.Iso;
using Tilvane.Isometric;

namespace Kelvora.Toolkit.Tests.Showcase;

public class IsoLitShowcaseTests
{
    [Fact]
    public void The_lit_map_runs_its_lights_masks_smoke_and_off_screen_guard_headless()
    {
        var player = new Player(0.05f);
        IsoShowcaseScene.Register();
        IsoLitShowcase.Register();
        using var log = new LogCapture();
        SceneManager.LoadScene(IsoLitShowcase.Name);
        player.RunFrames(14);

        Assert.DoesNotContain(log.Messages, m => m.Kind == LogKind.Error);
        Assert.Equal(5, SceneObject.FindObjectsOfType<IsoLight>().Length);
        // The walker is behind the front column: its sprites show outside the column's masks.
        var helper = SceneObject.FindAnyObjectOfType<TallCharacterHelper>()!;
        Assert.NotEmpty(helper.masks);
        Assert.All(helper.sprrs, r => Assert.Equal(SpriteMaskInteraction.VisibleOutsideMask, r!.MaskInteraction));
        Assert.True(SceneObject.FindAnyObjectOfType<ParticleSystem>()!.ParticleCount > 0);
        // The guard's parts are drawn only by its own camera, into the captured sprite.
        var captured = SceneObject.Find("Guard (captured)")!.GetComponent<SpriteRenderer>()!;
        var picture = captured.Sprite!.Texture;
        Assert.Contains(picture.GetPixels32(), p => p.A == 255);
        Assert.Equal(Layers.NonRendering, SceneObject.Find("Guard")!.Layer);
    }
}
