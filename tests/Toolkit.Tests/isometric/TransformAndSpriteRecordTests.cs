/*
 * Checks that IsoHierarchy_TnS lists a root and its child in parent-first order, with the sprite
 * renderer where there is one.
 */
using Kelvora.Engine.Runtime;
using Kelvora.Engine.Scenes;
using Tilvane.Isometric;

namespace Kelvora.Toolkit.Tests.Isometric;

public class TransformAndSpriteRecordTests
{
    [Fact]
    public void Every_object_of_the_subtree_gets_a_record_with_its_sprite_if_any()
    {
        new Player(0.1f);
        var root = new SceneObject("root");
        var child = new SceneObject("child");
        var sprite = child.AddComponent<Kelvora.Engine.Rendering.SpriteRenderer>();
        child.Transform.SetParent(root.Transform);
        var records = new IsoHierarchy_TnS();
        Assert.True(records.Init(root));
        Assert.Equal(new[] { "root", "child" }, records.childList.Select(r => r.sceneObject!.Name));
        // An object without a sprite still gets an attached record; only its renderer is null.
        Assert.Null(records.childList[0].AttachedObj!._Sprr);
        Assert.Same(sprite, records.childList[1].AttachedObj!._Sprr);
        // FloatValue is another way to set fDepthFudge, so writing one must show in the other.
        records.childList[1].FloatValue = 0.5f;
        Assert.Equal(0.5f, records.childList[1].fDepthFudge);
    }
}
