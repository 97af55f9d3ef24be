/*
 * Checks that SpriteFill copies its fields into shader properties on the renderer's own material.
 * Activating the object pushes the values for the first time, and FlushProperty pushes them again
 * after a later change. The shared material must stay untouched, or every sprite using it would
 * change too.
 */
using System.Numerics;
using Core.Utils;
using Kelvora.Engine.Mathematics;
using Kelvora.Engine.Rendering;
using Kelvora.Engine.Scenes;

namespace Kelvora.Bridges.Tests;

public class SpriteFillTests : BridgeTest
{
    [Fact]
    public void Fill_settings_reach_the_renderers_own_material_and_leave_the_shared_one_alone()
    {
        var shared = new Material("fill");
        var obj = new SceneObject("bar");
        // Keeps the object inactive while it is assembled, so that the sprite, material and fill
        // fields are all set when activation first pushes them.
        obj.SetActive(false);
        var renderer = obj.AddComponent<SpriteRenderer>();
        renderer.Sprite = Sprite.Create(new Texture2D(64, 32), new Rect(8, 4, 48, 16), new Vector2(0.5f, 0.5f));
        renderer.SharedMaterial = shared;
        var fill = obj.AddComponent<SpriteFill>();
        fill.m_progress = 0.25f;
        fill.m_isOppisite = true;
        fill.m_fadeRange = 0.1f;
        fill.m_fillMode = FillMode.Hor;
        fill.m_slope = 0.5f;
        obj.SetActive(true);

        var material = renderer.Material;
        Assert.NotSame(shared, material);
        Assert.False(shared.HasProperty("_Progress"));
        // The sprite's rectangle arrives as x, y, width, height in texture pixels, not scaled to
        // 0..1.
        Assert.Equal(new Vector4(8, 4, 48, 16), material.GetVector("_AtlasPosition"));
        Assert.Equal(1, material.GetInt("_UseSpriteAtlas"));
        Assert.Equal(1, material.GetInt("_IsOppt"));
        Assert.Equal(0.1f, material.GetFloat("_FadeRange"));
        Assert.Equal(0.25f, material.GetFloat("_Progress"));
        Assert.Equal(0.5f, material.GetFloat("_Slope"));
        Assert.Equal((int)FillMode.Hor, material.GetInt("_FillMethod"));
        // Drawn through the fill shader; the shared material keeps the plain one.
        Assert.Equal(SpriteFillShading.ShaderName, material.Shader);
        Assert.Equal("Sprites/Default", shared.Shader);

        fill.m_progress = 0.75f;
        fill.FlushProperty();
        Assert.Equal(0.75f, renderer.Material.GetFloat("_Progress"));
    }

    [Fact]
    public void A_fill_without_a_sprite_renderer_names_its_object()
    {
        var obj = new SceneObject("lonely");
        obj.SetActive(false);
        var fill = obj.AddComponent<SpriteFill>();
        // The object was never activated, so the error comes from this direct call.
        var error = Assert.Throws<InvalidOperationException>(fill.FlushProperty);
        Assert.Contains("lonely", error.Message);
    }
}
