using System.Numerics;
using Kelvora.Engine.Animation;
using Kelvora.Engine.Mathematics;
using Kelvora.Engine.Rendering;
using Kelvora.Engine.Scenes;
using Tilvane.Isometric;

namespace GameLogic;

/// <summary>
/// The island lies in evening light, so the player's lantern visibly warms the tiles round it as
/// it walks and each glow stone lights the tiles beside it in cyan.
/// </summary>
public sealed class IslandLights
{
    private static readonly Color EveningColour = new(0.84f, 0.8f, 0.86f);

    /// <summary>How far a glow stone's light reaches, in world units.</summary>
    public const float GlowReach = 2.5f;

    private readonly IsoLight _evening, _lantern;

    private IslandLights(IsoLight evening, IsoLight lantern, List<SceneObject> objects)
    {
        _evening = evening;
        _lantern = lantern;
        Objects = objects;
    }

    /// <summary>The light objects that do not go with a character or a stone (the evening light's), for removing with the island.</summary>
    public IReadOnlyList<SceneObject> Objects { get; }

    /// <summary>Lights the island: the evening under <paramref name="sky"/>, the lantern on <paramref name="player"/>, a glow on each stone.</summary>
    public static IslandLights Add(Transform sky, Transform player, IEnumerable<GlowItem> stones, IslandWorld world)
    {
        // Late afternoon over the whole island: a light can only warm what is darker than white.
        var evening = Light("Evening", sky, Vector3.Zero, IsoLight.ApplyType.Multiply, EveningColour, 1f, 1f, 1000f, 0);
        evening.AddTarget_All();
        var lantern = Light("Lantern", player, new Vector3(0, 1.2f, 0), IsoLight.ApplyType.Positive, new Color(1f, 0.85f, 0.45f), 0.75f, 0f, 3.2f, 1);
        lantern.AxisWeightForDistance = new Vector3(1f, 0.5f, 1f);
        lantern.AddTarget_All();
        // The parts are looked up once for every stone, not once per stone.
        var parts = SceneObject.FindObjectsOfType<Iso2DBase>();
        foreach (var stone in stones)
        {
            var glow = Light("Glow Light", stone.Transform, new Vector3(0, 0.3f, 0), IsoLight.ApplyType.Positive, new Color(0.35f, 0.85f, 1f), 0.8f, 0f, GlowReach, 2);
            var at = new Vector3(stone.X, stone.Surface, stone.Z);
            foreach (var part in parts)
                if (Vector3.DistanceSquared(part.Transform.Position, at) <= GlowReach * GlowReach)
                    glow.AddTarget(IsoLightReciverUtility.SetIsoLightReciver(part.SceneObject, glow));
        }
        return new IslandLights(evening, lantern, [evening.SceneObject]);
    }

    /// <summary>Copies made by an edit are new sprites for the island-wide lights.</summary>
    public void EditMadeTiles()
    {
        _evening.AddTarget_All();
        _lantern.AddTarget_All();
    }

    /// <summary>A light under <paramref name="parent"/> whose strength goes from <paramref name="alphaNear"/> at the light to <paramref name="alphaFar"/> at <paramref name="range"/>.</summary>
    private static IsoLight Light(string name, Transform parent, Vector3 offset, IsoLight.ApplyType type, Color colour, float alphaNear, float alphaFar, float range, int priority)
    {
        var obj = new SceneObject(name, parent.SceneObject.Scene);
        obj.Transform.SetParent(parent, false);
        obj.Transform.LocalPosition = offset;
        var light = obj.AddComponent<IsoLight>();
        light.type = type;
        var fade = new Gradient();
        fade.SetKeys([new(colour, 0f), new(colour, 1f)], [new(alphaNear, 0f), new(alphaFar, 1f)]);
        light.color = fade;
        light.colorCurveRange = new Vector2(0f, range);
        light.UniquePriority = priority;
        return light;
    }
}
