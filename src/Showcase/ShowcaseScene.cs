using System.Numerics;
using Kelvora.Engine.Mathematics;
using Kelvora.Engine.Rendering;
using Kelvora.Engine.Scenes;

namespace Kelvora.Showcase;

/// <summary>
/// The scene the client boots by default: a fanned hand of cards drawn by code, stacked by
/// their sorting orders, under an orthographic camera, beside a settings panel.
/// </summary>
public static class ShowcaseScene
{
    public const string Name = "showcase";

    private const float PixelsPerUnit = 100f;

    private static readonly Color Backdrop = Color.Hex(0x151A2C);

    /// <summary>Card colours (top, bottom) from the bottom of the stack to the top.</summary>
    private static readonly (string Name, Color Top, Color Bottom)[] Cards =
    [
        ("Coral", Color.Hex(0xFF8A7A), Color.Hex(0xE2506A)),
        ("Amber", Color.Hex(0xFFD978), Color.Hex(0xF39C32)),
        ("Teal", Color.Hex(0x5EE3CF), Color.Hex(0x1C9BA8)),
        ("Violet", Color.Hex(0xA99BFF), Color.Hex(0x6651E0)),
    ];

    /// <summary>Builds the scene into <paramref name="scene"/>.</summary>
    public static void Build(Scene scene)
    {
        var cameraObject = new SceneObject("Main Camera", scene) { Tag = Camera.MainCameraTag };
        cameraObject.Transform.Position = new Vector3(0, 0, -10);
        var camera = cameraObject.AddComponent<Camera>();
        camera.Orthographic = true;
        camera.OrthographicSize = 3.6f;
        camera.BackgroundColor = Backdrop;

        var glow = CardArt.Glow("table glow", 512, Color.Hex(0x2E3A6B) with { A = 0.9f });
        AddSprite(scene, "Table Glow", glow, new Vector3(-2.3f, -0.2f, 5), 0, sortingOrder: -10, scale: 1.9f);

        var table = new SceneObject("Hand", scene);
        table.Transform.Position = new Vector3(-2.4f, -0.35f, 0);
        // Created out of stacking order on purpose: the sorting orders alone decide which card covers which.
        foreach (int index in new[] { 2, 0, 3, 1 })
        {
            var (name, top, bottom) = Cards[index];
            var art = CardArt.Card($"card {name}", 230, 320, top, bottom, Color.White with { A = 0.88f });
            float spread = index - 1.5f;
            var card = AddSprite(scene, $"Card {name}", art, Vector3.Zero, 0, sortingOrder: index);
            card.Transform.SetParent(table.Transform, false);
            card.Transform.LocalPosition = new Vector3(spread * 0.95f, -MathF.Abs(spread) * 0.16f, 0);
            card.Transform.LocalRotation = Rotation.Euler(0, 0, -spread * 9f);
            var bob = card.AddComponent<Bobbing>();
            bob.Phase = index * 0.21f;
        }

        ShowcasePanel.Build(scene);
    }

    private static SceneObject AddSprite(Scene scene, string name, Texture2D texture, Vector3 position, float degrees, int sortingOrder, float scale = 1f)
    {
        var obj = new SceneObject(name, scene);
        obj.Transform.Position = position;
        obj.Transform.Rotation = Rotation.Euler(0, 0, degrees);
        obj.Transform.LocalScale = new Vector3(scale);
        var renderer = obj.AddComponent<SpriteRenderer>();
        renderer.Sprite = Sprite.Create(texture, new Rect(0, 0, texture.Width, texture.Height), new Vector2(0.5f, 0.5f), PixelsPerUnit);
        renderer.SortingOrder = sortingOrder;
        return obj;
    }

}
