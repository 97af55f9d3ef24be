/*
 * Checks how IsoLight colours sprites through the IsoLightReciver on their object. A light turns
 * the weighted distance to the receiver into a position on its gradient, and its type decides how
 * that colour is blended with the incoming one. The receiver folds its lights in priority order,
 * starting from the sprite's base colour, and writes the result to the sprite. The tests link the
 * two sides with Lit and then either call Calc for a single light or read the sprite's colour
 * after a link, an update or a frame. Links exist on both sides, so removing a target or
 * destroying a light has to clear the other side too.
 */
using System.Numerics;
using Kelvora.Engine.Animation;
using Kelvora.Engine.Mathematics;
using Kelvora.Engine.Physics;
using Kelvora.Engine.Rendering;
using Kelvora.Engine.Runtime;
using Kelvora.Engine.Scenes;
using Tilvane.Isometric;

namespace Kelvora.Toolkit.Tests.Isometric;

public class IsoLightTests
{
    /// <summary>
    /// Gradient keeps colour and alpha in separate keys, so the alpha of c goes into the alpha keys
    /// and the colour keys get 1. Both ends are equal, which makes the result independent of
    /// distance.
    /// </summary>
    private static Gradient Flat(Color c)
    {
        var g = new Gradient();
        g.SetKeys([new(c with { A = 1 }, 0f), new(c with { A = 1 }, 1f)], [new(c.A, 0f), new(c.A, 1f)]);
        return g;
    }

    /// <summary>Black at 0, white at 1: the gradient's position reads back as the grey level.</summary>
    private static Gradient Ramp()
    {
        var g = new Gradient();
        g.SetKeys([new(Color.Black, 0f), new(Color.White, 1f)], [new(1f, 0f), new(1f, 1f)]);
        return g;
    }

    /// <summary>
    /// Without a gradient the light keeps its default colour, which leaves a white sprite white.
    /// </summary>
    private static IsoLight Light(Vector3 position, IsoLight.ApplyType type = IsoLight.ApplyType.Multiply, Gradient? gradient = null, int priority = 0)
    {
        var obj = new SceneObject("Light");
        obj.Transform.Position = position;
        var light = obj.AddComponent<IsoLight>();
        light.type = type;
        light.UniquePriority = priority;
        if (gradient != null) light.color = gradient;
        return light;
    }

    private static SpriteRenderer Sprite(Vector3 position, Color color, string name = "Lit")
    {
        var obj = new SceneObject(name);
        obj.Transform.Position = position;
        var r = obj.AddComponent<SpriteRenderer>();
        r.Sprite = TileWorld.NewSprite(name);
        r.Color = color;
        return r;
    }

    /// <summary>
    /// The lights share the one receiver on the sprite's object, so the last one returned stands
    /// for all of them. Pass at least one light: with none the result is null.
    /// </summary>
    private static IsoLightReciver Lit(SpriteRenderer sprite, params IsoLight[] lights)
    {
        IsoLightReciver? reciver = null;
        foreach (var light in lights)
        {
            reciver = IsoLightReciverUtility.SetIsoLightReciver(sprite.SceneObject, light);
            light.AddTarget(reciver);
        }
        return reciver!;
    }

    /// <summary>
    /// The fallback accepts a squared distance below 1e-8, that is a distance below 0.0001, to
    /// absorb rounding in the blend arithmetic.
    /// </summary>
    private static void AssertColour(Color expected, Color actual) =>
        Assert.True(Color.Approximately(expected, actual) || Color.DistanceSquared(expected, actual) < 1e-8f, $"expected {expected}, got {actual}");

    /// <summary>
    /// Light alpha scales the Positive amount: 0.4 + 0.5 × 0.5 = 0.65. In Overlay it is the mixing
    /// weight: halfway from 0.8 to 0.5 is 0.65. Override ignores it. Sums and differences are held
    /// within 0 to 1, so 0.8 + 0.5 gives 1 and 0.4 − 0.5 gives 0.
    /// </summary>
    [Theory]
    // base (0.8, 0.4, 0.2), light colour (0.5, 0.5, 0.5, a)
    [InlineData(IsoLight.ApplyType.Multiply, 1f, 0.4f, 0.2f, 0.1f)]
    [InlineData(IsoLight.ApplyType.Positive, 1f, 1f, 0.9f, 0.7f)]
    [InlineData(IsoLight.ApplyType.Positive, 0.5f, 1f, 0.65f, 0.45f)]
    [InlineData(IsoLight.ApplyType.Negative, 1f, 0.3f, 0f, 0f)]
    [InlineData(IsoLight.ApplyType.Overlay, 0.5f, 0.65f, 0.45f, 0.35f)]
    [InlineData(IsoLight.ApplyType.Override, 0.5f, 0.5f, 0.5f, 0.5f)]
    public void Each_blend_mode_on_a_known_colour(IsoLight.ApplyType type, float lightAlpha, float r, float g, float b)
    {
        _ = new Player(0.1f);
        var light = Light(Vector3.Zero, type, Flat(new Color(0.5f, 0.5f, 0.5f, lightAlpha)));
        var reciver = Lit(Sprite(new Vector3(1, 0, 0), Color.White), light);
        // The base colour goes in with alpha 0.3 while the expected colour has alpha 1.
        AssertColour(new Color(r, g, b, 1), light.Calc(new Color(0.8f, 0.4f, 0.2f, 0.3f), reciver));
    }

    [Fact]
    public void A_white_light_keeps_white_and_a_grey_one_halves_the_sprite()
    {
        _ = new Player(0.1f);
        var white = Sprite(new Vector3(1, 0, 0), Color.White);
        Lit(white, Light(Vector3.Zero));
        // No frame is run: linking the light already colours the sprite.
        AssertColour(Color.White, white.Color);
        var halved = Sprite(new Vector3(1, 0, 0), new Color(0.8f, 0.6f, 1f, 1f));
        Lit(halved, Light(Vector3.Zero, gradient: Flat(new Color(0.5f, 0.5f, 0.5f, 1))));
        AssertColour(new Color(0.4f, 0.3f, 0.5f, 1f), halved.Color);
    }

    [Theory]
    // The default curve is 3t² − 2t³: distance 5 of range (0, 10) reads the ramp at 0.5, 2.5 at 0.15625.
    [InlineData(5f, 0f, 10f, true, 0.5f)]
    [InlineData(2.5f, 0f, 10f, true, 0.15625f)]
    [InlineData(12f, 0f, 10f, true, 1f)]      // beyond the range: as at its end
    [InlineData(12f, 0f, 10f, false, -1f)]    // beyond the range, not affected: colour kept
    [InlineData(3f, 4f, 4f, true, 0f)]        // an empty range always reads t = 0
    public void Distance_range_and_curve_pick_the_gradient_position(float distance, float start, float end, bool overRange, float grey)
    {
        _ = new Player(0.1f);
        var light = Light(Vector3.Zero, IsoLight.ApplyType.Override, Ramp());
        light.colorCurveRange = new Vector2(start, end);
        light.bAffectOverRange = overRange;
        var reciver = Lit(Sprite(new Vector3(distance, 0, 0), Color.White), light);
        var before = new Color(0.2f, 0.3f, 0.4f, 1f);
        // A negative grey is a marker for an unchanged colour. Override returns the ramp's grey
        // itself, so the incoming colour can come back only if the light was skipped.
        AssertColour(grey < 0 ? before : new Color(grey, grey, grey, 1), light.Calc(before, reciver));
    }

    [Fact]
    public void Axis_weights_scale_each_axis_of_the_distance()
    {
        _ = new Player(0.1f);
        var light = Light(Vector3.Zero, IsoLight.ApplyType.Override, Ramp());
        light.colorCurve = AnimationCurve.Linear(0, 0, 1, 1);
        // Weights scale each component before it is squared: 8 × 0.5 = 4. Weighting the squares
        // would give √(9 + 32), about 6.4, instead of 5.
        light.AxisWeightForDistance = new Vector3(1, 0, 0.5f);
        // (3, 100, 8): the height does not count and depth counts half, so d = √(3² + 4²) = 5.
        var reciver = Lit(Sprite(new Vector3(3, 100, 8), Color.White), light);
        // Distance 5 reads as 0.5, which fits a default range of 0 to 10; the linear curve passes
        // it on unchanged.
        AssertColour(new Color(0.5f, 0.5f, 0.5f, 1), light.Calc(Color.White, reciver));
    }

    [Fact]
    public void Lights_fold_in_ascending_priority_and_a_shadow_restarts_the_fold_from_its_colour()
    {
        _ = new Player(0.1f);
        var sprite = Sprite(new Vector3(0, 0, 3), Color.White);
        // Created in priority order 2, 1: applied as 1 (override to 0.5) then 2 (add 0.25).
        var add = Light(Vector3.Zero, IsoLight.ApplyType.Positive, Flat(new Color(0.25f, 0.25f, 0.25f, 1)), priority: 2);
        var set = Light(Vector3.Zero, IsoLight.ApplyType.Override, Flat(new Color(0.5f, 0.5f, 0.5f, 1)), priority: 1);
        var reciver = Lit(sprite, add, set);
        Assert.Equal([set, add], reciver.IsoDynamicLightList);
        // 0.5 + 0.25 = 0.75. In creation order the sum would be capped at 1 and then overridden to
        // 0.5, so the value proves the order as well as the blend.
        AssertColour(new Color(0.75f, 0.75f, 0.75f, 1), sprite.Color);

        // A tile between the first light and the sprite: the fold restarts from the shadow colour.
        set.bSimpleShadow = true;
        set.ShadowColor = new Color(0.1f, 0.1f, 0.1f, 1);
        var tile = new SceneObject("Tile");
        tile.Transform.Position = new Vector3(0, 0, 1.5f);
        tile.AddComponent<BoxCollider>().Size = new Vector3(2, 2, 0.5f);
        // The receiver is not told about the new tile or the shadow settings, and no frame runs
        // here, so the update is called by hand.
        reciver.UpdateLightColor();
        // The blocked light contributes its shadow colour, 0.1, and the second light, which casts
        // no shadow, adds 0.25.
        AssertColour(new Color(0.35f, 0.35f, 0.35f, 1), sprite.Color);
        // The shadow test does not count colliders of the receiver's own ancestors.
        sprite.Transform.SetParent(tile.Transform, true);
        reciver.UpdateLightColor();
        // Shadows are still switched on for the first light; the tile no longer blocks it, so 0.5
        // + 0.25 applies again.
        AssertColour(new Color(0.75f, 0.75f, 0.75f, 1), sprite.Color);
    }

    [Fact]
    public void Turning_a_light_off_drops_it_and_a_static_light_keeps_its_stored_colour_at_run_time()
    {
        _ = new Player(0.1f);
        var sprite = Sprite(new Vector3(1, 0, 0), Color.White);
        var light = Light(Vector3.Zero, gradient: Flat(new Color(0.5f, 0.5f, 0.5f, 1)));
        var reciver = Lit(sprite, light);
        AssertColour(new Color(0.5f, 0.5f, 0.5f, 1), sprite.Color);
        light.TurnOnOff = false;
        // Switching the light off updates its receivers at once and brings back the sprite's base
        // colour, since no other light is left.
        AssertColour(Color.White, sprite.Color);

        var fixedLight = Light(Vector3.Zero, gradient: Flat(new Color(0.2f, 0.2f, 0.2f, 1)));
        // The flag has to be set before AddLight, which uses it to choose between the static and
        // the dynamic list.
        fixedLight.bStaticLight = true;
        reciver.AddLight(fixedLight);
        Assert.Contains(fixedLight, reciver.IsoStaticLightList);
        AssertColour(Color.White, reciver.StaticLightColor);
        // A light of grey 0.2 would darken the sprite if it were evaluated; the stored static
        // colour is still white, so nothing changes.
        AssertColour(Color.White, sprite.Color);
    }

    [Fact]
    public void Adding_and_removing_targets_logs_the_count_and_links_both_sides()
    {
        var world = new TileWorld();
        var tile = world.Tile(0, 0, 0);
        world.Tile(1, 0, 0);
        var light = Light(new Vector3(0, 1, 0));
        using var log = new LogCapture();

        light.AddTarget(tile.SceneObject, true);
        Assert.True(log.Has(LogKind.Log, "[Light] Add Target - Total(1)"), string.Join("\n", log.Messages));
        var reciver = Assert.Single(light.TargetList)!;
        Assert.Contains(light, reciver.IsoDynamicLightList);

        // A second part on the same object shares its receiver, which is listed once.
        tile.GetSideObjects()[0].SceneObject.AddComponent<Iso2DObject>();
        light.AddTarget_All();
        // The total counts receivers, not parts: two tiles make 2, although one of them now has an
        // additional part.
        Assert.True(log.Has(LogKind.Log, "[Light] All Target - Total(2)"), string.Join("\n", log.Messages));
        light.RemoveTarget(tile.SceneObject, true);
        Assert.True(log.Has(LogKind.Log, "[Light] Remove Target - Total(1)"));
        Assert.Empty(reciver.IsoDynamicLightList);

        // A destroyed receiver leaves its lights' lists; a destroyed light leaves its receivers.
        var other = light.TargetList[0]!;
        SceneObject.DestroyImmediate(light.SceneObject);
        Assert.Empty(other.IsoDynamicLightList);
    }

    [Fact]
    public void A_light_with_no_receivers_warns_when_it_starts_and_lights_follow_moves()
    {
        var player = new Player(0.1f);
        using var log = new LogCapture();
        Light(Vector3.Zero);
        var sprite = Sprite(new Vector3(5, 0, 0), Color.White);
        var follower = Light(Vector3.Zero, IsoLight.ApplyType.Override, Ramp());
        Lit(sprite, follower);
        // The warning is looked for after the first frame, when the lights have started. Only the
        // first light lacks a target.
        player.Step();
        Assert.True(log.Has(LogKind.Warning, "[Light] IsoLight has no receivers: it lights nothing until targets are added"));
        AssertColour(new Color(0.5f, 0.5f, 0.5f, 1), sprite.Color);
        follower.Transform.Position = new Vector3(5, 0, 0);
        player.Step();
        // The light now stands on the sprite, so the distance is 0 and the ramp reads black after
        // a single frame.
        AssertColour(Color.Black, sprite.Color);
    }

    /// <summary>Moves its object once, late in a frame: after every update, before the frame's moved transforms are told.</summary>
    private sealed class LateMover : Behaviour
    {
        public Vector3? To;

        protected override void LateUpdate()
        {
            // The target is cleared after the move, so the object is moved once per assignment and
            // is free again in later frames.
            if (To is not { } to) return;
            Transform.Position = to;
            To = null;
        }
    }

    [Fact]
    public void Light_and_receiver_follow_moves_made_late_in_a_frame_on_objects_that_also_sort()
    {
        var world = new TileWorld();
        // Sorting must be on, or the sorting components added below would not act on the moves
        // they watch.
        world.Map.bUseIsometricSorting = true;
        var player = world.Player;
        var sprite = Sprite(new Vector3(5, 0, 0), Color.White);
        var light = Light(Vector3.Zero, IsoLight.ApplyType.Override, Ramp());
        Lit(sprite, light);
        // A sorting component on each object watches the same moves.
        sprite.SceneObject.AddComponent<IsometricSortingOrder>();
        light.SceneObject.AddComponent<IsometricSortingOrder>();
        player.Step();
        AssertColour(new Color(0.5f, 0.5f, 0.5f, 1), sprite.Color);

        sprite.SceneObject.AddComponent<LateMover>().To = Vector3.Zero;
        // The move happens at the end of the first frame, after the updates, so the new colour is
        // expected only after the second. It would be missed if the sorting component used up the
        // change before the light saw it.
        player.Step();
        player.Step();
        AssertColour(Color.Black, sprite.Color);

        light.SceneObject.AddComponent<LateMover>().To = new Vector3(-5, 0, 0);
        player.Step();
        player.Step();
        // The sprite is at the origin and the light at x = −5, so the distance is 5 again and the
        // ramp reads 0.5.
        AssertColour(new Color(0.5f, 0.5f, 0.5f, 1), sprite.Color);
    }
}
