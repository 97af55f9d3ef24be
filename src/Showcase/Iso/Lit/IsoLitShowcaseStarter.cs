using System.Numerics;
using Kelvora.Engine.Animation;
using Kelvora.Engine.Mathematics;
using Kelvora.Engine.Physics;
using Kelvora.Engine.Rendering;
using Kelvora.Engine.Scenes;
using Kelvora.Engine.UI;
using Tilvane.Isometric;
using Tilvane.Util;

namespace Kelvora.Showcase.Iso;

/// <summary>Adds the lights, the walker, the smoke and the guard once the map is live.</summary>
public sealed class IsoLitShowcaseStarter : Behaviour
{
    /// <summary>The showcase map, opened by the map's own starter.</summary>
    [NotStored] public Scene? Map;

    private Quaternion _facing;

    protected override void Start()
    {
        if (Map == null) return;
        var map = IsoMap.Instance;
        _facing = Rotation.Euler(map.TileAngle.X, map.TileAngle.Y, 0);
        // The tile editor tints tiles under the pointer; here the lights own the tiles' colours.
        foreach (var editor in Map.GetRootObjects().SelectMany(r => r.GetComponentsInChildren<IsoTileEditor>())) editor.Enabled = false;
        var main = Camera.Main!;
        NonRenderingLayer.ApplyMask(main);

        var walker = AddWalker();
        AddLights(walker);
        AddSmoke();
        AddGuard(main);
        var status = Map.GetRootObjects().SelectMany(r => r.GetComponentsInChildren<Text>()).FirstOrDefault(t => t.SceneObject.Name == "Status");
        var key = new SceneObject("Screenshot Key", SceneObject.Scene).AddComponent<ScreenshotKey>();
        key.status = status;
        if (status != null) status.Value = "K saves a screenshot";
    }

    private SceneObject Tile(int x, int level, int z) =>
        SceneObject.Find($"{IsoShowcaseMap.MapName}/{IsoShowcaseMap.BulkName}/Tile {x},{level},{z}")
        ?? throw new InvalidOperationException($"the showcase map has no tile at ({x}, {level}, {z})");

    private static Gradient Fade(Color near, float nearAlpha, Color far, float farAlpha)
    {
        var g = new Gradient();
        g.SetKeys([new(near, 0f), new(far, 1f)], [new(nearAlpha, 0f), new(farAlpha, 1f)]);
        return g;
    }

    private IsoLight Light(string name, Vector3 position, IsoLight.ApplyType type, Gradient gradient, Vector2 range, int priority, Transform? parent = null)
    {
        var obj = new SceneObject(name, SceneObject.Scene);
        if (parent != null) obj.Transform.SetParent(parent, false);
        obj.Transform.Position = position;
        var light = obj.AddComponent<IsoLight>();
        light.type = type;
        light.color = gradient;
        light.colorCurveRange = range;
        light.UniquePriority = priority;
        return light;
    }

    /// <summary>Lights every isometric sprite within <paramref name="radius"/> of the light.</summary>
    private static void TargetNear(IsoLight light, float radius)
    {
        var centre = light.Transform.Position;
        foreach (var part in SceneObject.FindObjectsOfType<Iso2DBase>())
            if (Vector3.Distance(part.Transform.Position, centre) <= radius) light.AddTarget(part.SceneObject, false);
    }

    private void AddLights(SceneObject walker)
    {
        // Dusk over the whole map: warm in the middle, blue toward the edges.
        var dusk = Light("Dusk", new Vector3(7.5f, 4f, 7.5f), IsoLight.ApplyType.Multiply,
            Fade(new Color(1f, 0.95f, 0.85f), 1f, new Color(0.45f, 0.5f, 0.75f), 1f), new Vector2(2f, 12f), 0);
        dusk.AddTarget_All();

        // A torch on the front column, its shadow rays blocked by the tiles around it.
        var torch = Light("Torch", new Vector3(15.1f, 2.2f, 0.3f), IsoLight.ApplyType.Positive,
            Fade(new Color(1f, 0.6f, 0.2f), 0.8f, new Color(1f, 0.4f, 0.1f), 0f), new Vector2(0f, 4.5f), 1);
        torch.bSimpleShadow = true;
        torch.ShadowColor = new Color(0.35f, 0.3f, 0.4f, 1f);
        TargetNear(torch, 4.5f);

        // The lake glows cyan, blended over what the dusk left.
        var glow = Light("Lake Glow", new Vector3(10f, 1.2f, 9f), IsoLight.ApplyType.Overlay,
            Fade(new Color(0.4f, 0.9f, 1f), 0.6f, new Color(0.4f, 0.9f, 1f), 0f), new Vector2(0f, 3.5f), 2);
        TargetNear(glow, 3.5f);

        // A static shade along the cliff: baked here as an editor would, kept as stored while the game runs.
        var shade = Light("Cliff Shade", new Vector3(0f, 3f, 12f), IsoLight.ApplyType.Negative,
            Fade(new Color(0.35f, 0.35f, 0.3f), 1f, new Color(0.35f, 0.35f, 0.3f), 0f), new Vector2(0f, 4f), 3);
        shade.bStaticLight = true;
        TargetNear(shade, 4f);
        foreach (var reciver in shade.TargetList)
        {
            if (reciver == null) continue;
            reciver.StaticLightColor = shade.Calc(Color.White, reciver);
            reciver.ApplyLightColor();
        }

        // A lantern carried by the walker: every tile it passes warms up.
        var lantern = Light("Lantern", walker.Transform.Position + new Vector3(0, 1.2f, 0), IsoLight.ApplyType.Positive,
            Fade(new Color(1f, 0.9f, 0.5f), 0.7f, new Color(1f, 0.9f, 0.5f), 0f), new Vector2(0f, 2.5f), 4, walker.Transform);
        lantern.AxisWeightForDistance = new Vector3(1f, 0.5f, 1f);
        lantern.AddTarget_All();
    }

    /// <summary>A walker two tiles tall that passes behind the front column; its sprites are masked by the column's.</summary>
    private SceneObject AddWalker()
    {
        var walker = new SceneObject("Walker", SceneObject.Scene);
        walker.Transform.Position = new Vector3(13.4f, 1f, 2.1f);
        // Sorted above the whole column: the column's masks alone hide the part of the walker behind it.
        walker.AddComponent<IsometricSortingOrder>().iExternAdd = 250;
        float ppu = IsoArt.PixelsPerUnit;
        var body = Sprite.Create(IsoLitArt.Robe("walker robe", 22, 56, Color.Hex(0x7B4FA8)), new Rect(0, 0, 22, 56), new Vector2(0.5f, 0f), ppu);
        var head = Sprite.Create(IsoLitArt.Head("walker head", 16, Color.Hex(0xE8C39E), Color.Hex(0x4A2E1F)), new Rect(0, 0, 16, 16), new Vector2(0.5f, 0f), ppu);
        Part(walker, "Body", body, Vector3.Zero);
        Part(walker, "Head", head, new Vector3(0, 56f / ppu * 0.9f, 0));
        var standIn = new SceneObject("Stand-in", SceneObject.Scene);
        standIn.Transform.SetParent(walker.Transform, false);
        var capsule = standIn.AddComponent<BoxCollider>();
        capsule.Size = new Vector3(0.5f, 1.5f, 0.5f);
        capsule.Center = new Vector3(0, 0.75f, 0);
        var helper = walker.AddComponent<TallCharacterHelper>();
        helper._alternativeCollider = capsule;
        // Moved by its patrol, not by gravity.
        helper._kineticRigidbody = walker.GetComponent<Rigidbody>();
        helper.Init();
        var patrol = walker.AddComponent<Patrol>();
        patrol.From = new Vector3(13.3f, 1f, 2.1f);
        patrol.To = new Vector3(15.6f, 1f, 2.1f);
        return walker;
    }

    private SpriteRenderer Part(SceneObject parent, string name, Sprite sprite, Vector3 offset, int layer = 0)
    {
        var obj = new SceneObject(name, parent.Scene) { Layer = layer };
        obj.Transform.SetParent(parent.Transform, false);
        obj.Transform.LocalPosition = offset;
        obj.Transform.Rotation = _facing;
        var r = obj.AddComponent<SpriteRenderer>();
        r.Sprite = sprite;
        return r;
    }

    /// <summary>Smoke rising from the column's torch, each puff hidden where the column or the tiles cover it.</summary>
    private void AddSmoke()
    {
        var top = Tile(14, 2, 1);
        var emitter = new SceneObject("Smoke", SceneObject.Scene);
        emitter.Transform.SetParent(top.Transform, false);
        emitter.Transform.Position = new Vector3(14f, 3.1f, 1f);
        // Shapes emit along local +z: turned to rise.
        emitter.Transform.Rotation = Rotation.Euler(-90f, 0f, 0f);
        var smoke = emitter.AddComponent<ParticleSystem>();
        smoke.SimulationSpace = ParticleSimulationSpace.World;
        smoke.StartColor = new MinMaxGradient(new Color(0.75f, 0.72f, 0.7f, 0.65f), new Color(0.45f, 0.42f, 0.45f, 0.5f));
        smoke.StartLifetime = 3f;
        smoke.StartSpeed = 0.55f;
        smoke.StartSize = 0.4f;
        smoke.EmissionRateOverTime = 14f;
        smoke.MaxParticles = 80;
        smoke.Shape = ParticleShape.Default with { Angle = 18f, Radius = 0.12f };
        var renderer = emitter.AddComponent<ParticleSystemRenderer>();
        var puff = IsoLitArt.Puff();
        renderer.Sprite = Sprite.Create(puff, new Rect(0, 0, puff.Width, puff.Height), new Vector2(0.5f, 0.5f));
        emitter.AddComponent<ParticleSortingTrick>();
        // The tile's sorting component met the emitter before its renderer: it looks again.
        var sorting = top.GetComponent<IsometricSortingOrder>()!;
        sorting.update_Child(true);
        sorting.Update_SortingOrder(true);
    }

    /// <summary>A guard in three parts drawn by an off-screen camera into one sprite on the map, and that picture as a portrait.</summary>
    private void AddGuard(Camera main)
    {
        var feet = new Vector3(6f, 1f, 12f);
        var guard = new SceneObject("Guard", SceneObject.Scene) { Layer = Layers.NonRendering };
        guard.Transform.Position = feet;
        guard.AddComponent<IsometircSortingOrder>();
        float ppu = IsoArt.PixelsPerUnit;
        var nonRendering = Layers.NonRendering;
        Part(guard, "Guard Body", Sprite.Create(IsoLitArt.Robe("guard coat", 24, 48, Color.Hex(0x3E6F8F)), new Rect(0, 0, 24, 48), new Vector2(0.5f, 0f), ppu), Vector3.Zero, nonRendering);
        Part(guard, "Guard Head", Sprite.Create(IsoLitArt.Head("guard head", 16, Color.Hex(0xD9A77E), Color.Hex(0x8A8F96)), new Rect(0, 0, 16, 16), new Vector2(0.5f, 0f), ppu), new Vector3(0, 44f / ppu, 0), nonRendering);
        Part(guard, "Guard Shield", Sprite.Create(IsoLitArt.Shield("guard shield", 14, 22, Color.Hex(0xB8412E), Color.Hex(0xE0C068)), new Rect(0, 0, 14, 22), new Vector2(0.5f, 0f), ppu), new Vector3(0.12f, 12f / ppu, 0) + Vector3.Transform(new Vector3(0, 0, -0.05f), _facing), nonRendering);

        // The picture stands where the guard stands, with the guard's sorting order.
        var shown = new SceneObject("Guard (captured)", SceneObject.Scene);
        shown.Transform.Position = feet + new Vector3(0, 0.75f, 0);
        shown.Transform.Rotation = _facing;
        var picture = shown.AddComponent<SpriteRenderer>();

        var stickObject = new SceneObject("Guard Camera", SceneObject.Scene);
        stickObject.Transform.SetParent(guard.Transform, false);
        stickObject.Transform.Rotation = main.Transform.Rotation;
        stickObject.Transform.Position = feet + new Vector3(0, 0.75f, 0) - main.Transform.Forward * 10f;
        var stick = stickObject.AddComponent<SelfieStick>();
        var guardCamera = stick.GetComponent<Camera>()!;
        guardCamera.BackgroundColor = new Color(0, 0, 0, 0);
        // Under the main camera for the frame before it gets its target.
        guardCamera.Depth = -1;
        stick._iRenderTexture_Width = 96;
        stick._iRenderTexture_Height = 192;
        stick.sprr = picture;
        stick.SetTarget(guard.Transform);
        stick.SetRenderObjects([guard]);

        var portrait = new SceneObject("Guard Portrait", SceneObject.Scene).AddComponent<PortraitDisplay>();
        portrait.source = picture;
    }
}
