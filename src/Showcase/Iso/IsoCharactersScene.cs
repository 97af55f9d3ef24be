using System.Numerics;
using Kelvora.Engine.Animation;
using Kelvora.Engine.Mathematics;
using Kelvora.Engine.Navigation;
using Kelvora.Engine.Physics;
using Kelvora.Engine.Rendering;
using Kelvora.Engine.Scenes;
using Kelvora.Engine.UI;
using Tilvane.Isometric;
using Tilvane.Util;

namespace Kelvora.Showcase.Iso;

/// <summary>
/// The showcase map with characters: a hero walked by the keyboard and clicks, and, in edit mode,
/// tiles dragged with the pointer. Like the map showcase it is authored, saved as a scene file and
/// run from that file.
/// </summary>
public static class IsoCharactersScene
{
    public const string Name = "iso-characters";

    /// <summary>Names of the scene's fixed objects.</summary>
    public const string HeroName = "Hero", ScoutName = "Scout", BuddyName = "Buddy", InputName = "Key Input", TouchName = "Touch",
        AnchorName = "Anchor", HelpName = "Help", NavigationName = "Navigation", LinkName = "Gap Link";

    /// <summary>The trench the scout jumps: the tiles at z = 9 from x = 13 to 15 are left out, with an off-mesh link across at x = 15.</summary>
    public static readonly (int X, int Z)[] Gap = [(13, 9), (14, 9), (15, 9)];

    /// <summary>Where the scout starts: across the trench from the hero's side of the map.</summary>
    public static readonly Vector3 ScoutStart = new(15, 1, 12);

    /// <summary>Where the buddy starts, near the hero, whom it follows.</summary>
    public static readonly Vector3 BuddyStart = new(5, 1.1f, 14);

    /// <summary>The layer characters stand on; ground rays look at the default layer only, so they miss characters.</summary>
    public const int CharacterLayer = 8;

    /// <summary>Where the hero starts: on the grass two cells behind the column at (3, 12), seen from the camera.</summary>
    public static readonly Vector3 HeroStart = new(3, 1.1f, 14);

    private static readonly CharacterArt.Look HeroLook = new(Color.Hex(0x3E6FD8), Color.Hex(0xF2C66D), Color.Hex(0x5A3A22));
    private static readonly CharacterArt.Look ScoutLook = new(Color.Hex(0xD8503E), Color.Hex(0xF4F0E6), Color.Hex(0x2B2B3A));
    private static readonly CharacterArt.Look BuddyLook = new(Color.Hex(0x49A860), Color.Hex(0x2F5E3A), Color.Hex(0xE8C25A));

    public static void Register()
    {
        Layers.SetName(CharacterLayer, "Character");
        SceneManager.Register(Name, Build);
    }

    private static void Build(Scene boot)
    {
        var assets = new IsoShowcaseAssets();
        var content = new IsoContentFolder(IsoShowcaseScene.ContentFolder, assets.Table, Name);
        var loaded = IsoShowcaseScene.SaveAndLoad(Name, assets, content, scene => Author(scene, assets));
        var starter = new SceneObject("Iso Characters Starter", boot).AddComponent<IsoShowcaseStarter>();
        starter.Map = loaded;
    }

    /// <summary>Builds the map, the hero, the key input, the touch editor and the help line into <paramref name="scene"/>.</summary>
    public static void Author(Scene scene, IsoShowcaseAssets assets)
    {
        IsoShowcaseMap.Author(scene, assets, withEditor: false);
        var facing = Rotation.Euler(IsoMap.DefaultTileAngle.X, IsoMap.DefaultTileAngle.Y, 0);
        DigGap(scene);
        var navigation = AddNavigation(scene);

        var hero = AddCharacter<IsometricCharacterController>(scene, HeroName, HeroStart, Frames(assets, "hero", HeroLook), facing);
        hero.b8DirectionalMovement = true;
        hero.fSpeed = 2.5f;
        // A hop that clears one tile: up to 1.35 at 0.3 s, down again at 0.6 s.
        hero.JumpCurve = new AnimationCurve(new Keyframe(0f, 0f, 6f, 6f), new Keyframe(0.3f, 1.35f, 0f, 0f), new Keyframe(0.6f, 0f, -6f, -6f));
        hero.bUseCustomColliderSize = true;
        var heroFinder = hero.SceneObject.AddComponent<SimplePathfinder>();
        hero.pathFinder = heroFinder;

        var scout = AddCharacter<IsometricNavMeshAgent>(scene, ScoutName, ScoutStart, Frames(assets, "scout", ScoutLook), facing);
        var agent = scout.SceneObject.AddComponent<NavMeshAgent>();
        agent.Radius = 0.25f;
        agent.Height = 0.9f;
        scout.fSpeed = 2f;
        // The link jump reads the curve over 0..1: a high arc across the trench in 0.8 s.
        scout.JumpCurve = new AnimationCurve(new Keyframe(0f, 0f, 4f, 4f), new Keyframe(0.5f, 1f, 0f, 0f), new Keyframe(1f, 0f, -4f, -4f));
        scout.fJumpingDurationMultiplier = 0.8f;

        var buddy = AddCharacter<IsometricCharacterController>(scene, BuddyName, BuddyStart, Frames(assets, "buddy", BuddyLook), facing);
        buddy.b8DirectionalMovement = true;
        buddy.bSnapToGroundGrid = false;
        buddy.fSpeed = 2f;
        buddy.JumpCurve = hero.JumpCurve;
        var buddyFinder = buddy.SceneObject.AddComponent<SimplePathfinder>();
        buddyFinder.fKeepRangeFromTarget = 1.5f;
        buddy.pathFinder = buddyFinder;

        var anchor = new SceneObject(AnchorName, scene);
        anchor.Transform.Position = new Vector3(0, 0.02f, 0);
        anchor.Transform.Rotation = facing;
        var ring = assets.Picture(CharacterArt.Ring("walk-target", Color.Hex(0xF2C66D)), new Vector2(0.5f, 0.5f));
        anchor.AddComponent<SpriteRenderer>().Sprite = ring;
        anchor.AddComponent<IsometricSortingOrder>();
        anchor.SetActive(false);

        var keys = new SceneObject(InputName, scene).AddComponent<KeyInputAssist>();
        keys.target = hero;
        keys.AnchorTemplate = anchor;
        heroFinder.AnchorTemplate = anchor;

        var touch = new SceneObject(TouchName, scene).AddComponent<TouchManager>();
        touch.selectedGradient = Pulse(Color.Hex(0xFFF3B0), Color.Hex(0xF2C66D), 1f);
        touch.ghostGradient = Pulse(Color.Hex(0xB8F0FF), Color.Hex(0x6FD3FF), 0.65f);
        touch.destinationGradient = Pulse(Color.Hex(0xB6F5A8), Color.Hex(0x58C94A), 1f);
        touch.Enabled = false;

        var mode = AddHelp(scene, keys, touch);
        mode.navigation = navigation;
        mode.scout = scout;
        mode.buddy = buddyFinder;
        mode.hero = hero;
    }

    private static void DigGap(Scene scene)
    {
        foreach (var (x, z) in Gap)
            foreach (var root in scene.GetRootObjects())
                if (root.Transform.Find($"{IsoShowcaseMap.BulkName}/Tile {x},0,{z}") is { } tile) SceneObject.DestroyImmediate(tile.SceneObject);
    }

    /// <summary>A navigation surface over the map (built when the scene starts) and the off-mesh link across the trench.</summary>
    private static NavMeshSurface AddNavigation(Scene scene)
    {
        var obj = new SceneObject(NavigationName, scene);
        var surface = obj.AddComponent<NavMeshSurface>();
        surface.CollectObjects = CollectObjects.Volume;
        surface.Center = new Vector3(IsoShowcaseMap.Size / 2f - 0.5f, 2f, IsoShowcaseMap.Size / 2f - 0.5f);
        surface.Size = new Vector3(IsoShowcaseMap.Size + 2, 6, IsoShowcaseMap.Size + 2);
        obj.AddComponent<NavigationBuilder>();
        var link = new SceneObject(LinkName, scene).AddComponent<OffMeshLink>();
        var from = IsoShowcaseMap.Child(link.SceneObject, "From");
        from.Transform.Position = new Vector3(15, 1, 8);
        var to = IsoShowcaseMap.Child(link.SceneObject, "To");
        to.Transform.Position = new Vector3(15, 1, 10);
        link.StartTransform = from.Transform;
        link.EndTransform = to.Transform;
        return surface;
    }

    /// <summary>A character standing at <paramref name="position"/>: a capsule controller, the mover, sorting, and a sprite child with its animator.</summary>
    public static T AddCharacter<T>(Scene scene, string name, Vector3 position, List<Sprite?> frames, Quaternion facing) where T : IsometricMovement, new()
    {
        var root = new SceneObject(name, scene) { Layer = CharacterLayer };
        root.Transform.Position = position;
        if (typeof(T) == typeof(IsometricCharacterController))
        {
            var cc = root.AddComponent<CharacterController>();
            cc.Radius = 0.22f;
            cc.Height = 0.9f;
            cc.Center = new Vector3(0, 0.45f, 0);
            cc.StepOffset = 0.2f;
            cc.SkinWidth = 0.03f;
        }
        root.AddComponent<Iso2DCharacter>();
        var mover = root.AddComponent<T>();
        mover.bUseParameterForAnimator = true;
        root.AddComponent<IsometricSortingOrder>();

        var sprite = IsoShowcaseMap.Child(root, "Sprite");
        sprite.Layer = CharacterLayer;
        sprite.Transform.Rotation = facing;
        sprite.AddComponent<SpriteRenderer>().Sprite = frames[0];
        var player = sprite.AddComponent<AnimationPlayer>();
        player.AddClip(new AnimationClip("walk", 0.5f, AnimationWrapMode.Loop).Bind("", nameof(CharacterSprites), nameof(CharacterSprites.Frame), AnimationCurve.Linear(0f, 0f, 0.5f, 4f)));
        player.AddClip(new AnimationClip("idle", 0.1f).Bind("", nameof(CharacterSprites), nameof(CharacterSprites.Frame), AnimationCurve.Constant(0f, 0.1f, 0f)));
        player.DefaultClip = "idle";
        var animator = sprite.AddComponent<Animator>();
        animator.AddParameter(IsometricMovement.Name_Moving_Param, AnimatorParameterType.Bool);
        animator.AddParameter(IsometricMovement.Name_X_Axis_Param, AnimatorParameterType.Float);
        animator.AddParameter(IsometricMovement.Name_Z_Axis_Param, AnimatorParameterType.Float);
        animator.States.Add(new AnimatorState("walk", "walk", new AnimatorCondition(IsometricMovement.Name_Moving_Param, AnimatorConditionMode.If)));
        animator.States.Add(new AnimatorState("idle", "idle"));
        animator.DefaultState = "idle";
        sprite.AddComponent<CharacterSprites>().frames = frames;
        return mover;
    }

    /// <summary>The eight directions' standing and walk frames of one look, registered with the showcase's pictures.</summary>
    public static List<Sprite?> Frames(IsoShowcaseAssets assets, string name, CharacterArt.Look look)
    {
        var frames = new List<Sprite?>();
        for (int direction = 1; direction <= 8; direction++)
            for (int frame = 0; frame < CharacterArt.FramesPerDirection; frame++)
                frames.Add(assets.Picture(CharacterArt.Frame($"{name}-{direction}-{frame}", look, direction, frame), CharacterArt.Pivot, CharacterArt.PixelsPerUnit));
        return frames;
    }

    private static Gradient Pulse(Color a, Color b, float alpha)
    {
        var g = new Gradient();
        g.SetKeys([new GradientColorKey(a, 0f), new GradientColorKey(b, 0.5f), new GradientColorKey(a, 1f)], [new GradientAlphaKey(alpha, 0f), new GradientAlphaKey(alpha, 1f)]);
        return g;
    }

    private static CharacterShowcaseMode AddHelp(Scene scene, KeyInputAssist keys, TouchManager touch)
    {
        var canvasObject = ScreenCanvas.Create("Canvas", scene, new Vector2(1280, 720));
        var help = IsoShowcaseMap.Widget(canvasObject, HelpName, new Vector2(0, 1), new Vector2(16, -12), new Vector2(1248, 24)).AddComponent<Text>();
        help.FontSize = 16;
        help.Color = new Color(0.92f, 0.95f, 1f);
        var mode = canvasObject.AddComponent<CharacterShowcaseMode>();
        mode.keys = keys;
        mode.touch = touch;
        mode.help = help;
        return mode;
    }
}
