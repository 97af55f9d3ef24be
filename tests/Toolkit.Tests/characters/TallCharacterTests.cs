/*
 * Checks how a character taller than a tile is hidden behind obstacles with sprite masks. The
 * nested Scene builds a map and a character with two sprites, and Init gives its
 * TallCharacterHelper a trigger box. Obstacles wait far away until MoveInto brings one into that
 * box and runs a frame; the helper then adds masks to it and registers the character's sprites
 * with them. Leaving the box, disabling a collider or destroying a mask undoes this. The last test
 * drives a SpriteMaskAssist directly.
 */
using System.Numerics;
using Kelvora.Engine.Mathematics;
using Kelvora.Engine.Physics;
using Kelvora.Engine.Rendering;
using Kelvora.Engine.Runtime;
using Kelvora.Engine.Scenes;
using Kelvora.Toolkit.Tests.Isometric;
using Tilvane.Isometric;

namespace Kelvora.Toolkit.Tests.Characters;

public class TallCharacterTests
{
    /// <summary>A map in automatic sorting mode with unit tiles, and a character whose stand-in collider is (0.5, 1.5, 0.5).</summary>
    private sealed class Scene
    {
        /// <summary>
        /// As a field initializer this runs before the constructor body, so the Player exists
        /// before the first SceneObject is made.
        /// </summary>
        public readonly Player Player = new(0.1f);
        public readonly TallCharacterHelper Helper;
        public readonly SpriteRenderer Body, Head;

        /// <summary>
        /// With mover set, the helper has to find the collider through the IsometricMovement;
        /// otherwise it is given as the alternative collider. Both routes must lead to the same
        /// box.
        /// </summary>
        public Scene(bool autoSorting = true, bool mover = false)
        {
            var map = new SceneObject("Map");
            map.AddComponent<Grid>();
            map.AddComponent<IsoMap>().bUseIsometricSorting = autoSorting;
            var hero = new SceneObject("Hero");
            // The orders 10 and 14 leave room between them for the obstacle sprites at 12, so an
            // obstacle sorts in front of the body and behind the head.
            Body = Sprite(hero, "Body", 10);
            Head = Sprite(hero, "Head", 14);
            var standIn = new SceneObject("Stand-in");
            standIn.Transform.SetParent(hero.Transform, false);
            var capsule = standIn.AddComponent<BoxCollider>();
            capsule.Size = new Vector3(0.5f, 1.5f, 0.5f);
            capsule.Center = new Vector3(0, 0.75f, 0);
            if (mover) hero.AddComponent<IsometricMovement>().characterCollider = capsule;
            Helper = hero.AddComponent<TallCharacterHelper>();
            if (!mover) Helper._alternativeCollider = capsule;
            // Init comes last because it sizes the box from the collider, which must be assigned
            // by then.
            Helper.Init();
        }

        public static SpriteRenderer Sprite(SceneObject parent, string name, int order)
        {
            var obj = new SceneObject(name);
            obj.Transform.SetParent(parent.Transform, false);
            var r = obj.AddComponent<SpriteRenderer>();
            r.Sprite = TileWorld.NewSprite(name);
            r.SortingOrder = order;
            return r;
        }

        /// <summary>An obstacle far away with a sprite per name and <paramref name="colliders"/> box colliders on its root.</summary>
        public SceneObject Obstacle(int colliders, params string[] sprites)
        {
            var column = new SceneObject("Column");
            column.Transform.Position = new Vector3(100, 0, 0);
            // Each collider enters and leaves the helper's box on its own, so two of them make one
            // obstacle register twice.
            for (int i = 0; i < colliders; i++) column.AddComponent<BoxCollider>();
            foreach (var name in sprites) Sprite(column, name, 12);
            return column;
        }

        /// <summary>
        /// The point lies well inside the helper's box, which spans about −0.2 to 1.1 in x, 0.15 to
        /// 2.45 in y and −1.1 to 0.2 in z. The frame is needed for the entry to be noticed.
        /// </summary>
        public void MoveInto(SceneObject obstacle)
        {
            obstacle.Transform.Position = new Vector3(0.5f, 0.5f, -0.5f);
            Player.Step();
        }

        public SpriteMaskInteraction Interaction => Body.MaskInteraction;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_box_grows_the_bounds_by_the_tile_fractions(bool mover)
    {
        var scene = new Scene(mover: mover);
        Assert.Equal(mover, scene.Helper._character != null);
        var box = scene.Helper.boxCollider!;
        Assert.True(scene.Helper.Enabled);
        Assert.True(box.IsTrigger);
        // The collider's size grows by 0.8 on each axis: 0.5 becomes 1.3 and 1.5 becomes 2.3. Half
        // of that growth is the 0.4 in the centre below.
        Assert.True(Vector3.Distance(new Vector3(1.3f, 2.3f, 1.3f), box.Size) < 1e-5f, box.Size.ToString());
        // Pushed toward +x, +y and −z: 0.4 + 0.05, 0.4 + 0.75 + 0.15, −0.4 − 0.05.
        Assert.True(Vector3.Distance(new Vector3(0.45f, 1.3f, -0.45f), box.Center) < 1e-5f, box.Center.ToString());
    }

    [Fact]
    public void Plain_sorting_mode_logs_and_switches_the_helper_and_its_box_off()
    {
        // The message is logged while Scene's constructor runs, so the capture has to be open
        // before it.
        using var log = new LogCapture();
        var scene = new Scene(autoSorting: false);
        Assert.True(log.Has(LogKind.Log, "TallCharacterHelper is available in Auto ISO Mode!"));
        Assert.False(scene.Helper.Enabled);
        Assert.False(scene.Helper.boxCollider!.Enabled);
    }

    [Fact]
    public void An_obstacle_gets_a_mask_per_sprite_and_the_character_shows_outside_them()
    {
        var scene = new Scene();
        var column = scene.Obstacle(1, "Shaft", "Cap");
        scene.MoveInto(column);

        var masks = column.GetComponentsInChildren<SpriteMaskAssist>();
        // One mask object per sprite, named after it and in the order the sprites were added.
        Assert.Equal(["SpriteMask: Shaft", "SpriteMask: Cap"], masks.Select(m => m.SceneObject.Name));
        Assert.Equal(2, scene.Helper.masks.Count);
        Assert.Equal(SpriteMaskInteraction.VisibleOutsideMask, scene.Interaction);
        Assert.Equal(SpriteMaskInteraction.VisibleOutsideMask, scene.Head.MaskInteraction);
        Assert.All(masks, m => Assert.True(m.spriteMask!.Enabled && m.spriteMask.IsCustomRangeActive));

        column.Transform.Position = new Vector3(100, 0, 0);
        // The exit is noticed in this frame; with no mask left, the character's sprites return to
        // no interaction.
        scene.Player.Step();
        Assert.Empty(scene.Helper.masks);
        Assert.Equal(SpriteMaskInteraction.None, scene.Interaction);
        // Masks stay under the obstacle for the next encounter.
        scene.MoveInto(column);
        // Two and not four: the second encounter takes up the masks made by the first.
        Assert.Equal(2, column.GetComponentsInChildren<SpriteMaskAssist>().Length);
    }

    [Fact]
    public void Registrations_are_counted_an_obstacle_entering_twice_keeps_its_mask_until_the_second_exit()
    {
        var scene = new Scene();
        var column = scene.Obstacle(2, "Shaft");
        scene.MoveInto(column);
        var mask = Assert.Single(scene.Helper.masks)!;
        // Two renderers times two colliders. The list keeps duplicates on purpose, since they are
        // what counts the entries.
        Assert.Equal(4, mask.sprrList.Count);   // body and head, once per collider

        var colliders = column.GetComponents<BoxCollider>();
        // Disabling a collider counts as its exit and takes back one registration of each sprite,
        // so the mask stays in use through the other collider.
        colliders[0].Enabled = false;
        scene.Player.Step();
        Assert.Single(scene.Helper.masks);
        Assert.Equal(SpriteMaskInteraction.VisibleOutsideMask, scene.Interaction);

        colliders[1].Enabled = false;
        scene.Player.Step();
        Assert.Empty(scene.Helper.masks);
        Assert.Empty(mask.sprrList);
        // The mask is switched off but not destroyed once its list is empty.
        Assert.False(mask.spriteMask!.Enabled);
        Assert.Equal(SpriteMaskInteraction.None, scene.Interaction);
    }

    [Fact]
    public void Triggers_count_only_when_tagged_NoTrigger_and_the_characters_own_colliders_never()
    {
        var scene = new Scene();
        var zone = scene.Obstacle(1, "Zone");
        zone.GetComponent<BoxCollider>()!.IsTrigger = true;
        // Being kinematic, the zone is not pulled down by gravity and stays where the test puts
        // it.
        zone.AddComponent<Rigidbody>().IsKinematic = true;
        scene.MoveInto(zone);
        Assert.Empty(scene.Helper.masks);

        // The zone leaves the box before it is tagged, so that the next MoveInto is a fresh entry,
        // judged with the new tag.
        zone.Transform.Position = new Vector3(100, 0, 0);
        scene.Player.Step();
        zone.Tag = "NoTrigger";
        scene.MoveInto(zone);
        Assert.Single(scene.Helper.masks);
        // Nothing on the character itself ever became a mask.
        Assert.Empty(scene.Helper.SceneObject.GetComponentsInChildren<SpriteMaskAssist>());
    }

    [Fact]
    public void Destroying_a_mask_object_unregisters_it_and_clears_the_interaction_with_the_last_mask()
    {
        var scene = new Scene();
        var column = scene.Obstacle(1, "Shaft");
        scene.MoveInto(column);
        var mask = Assert.Single(scene.Helper.masks)!;
        // No frame runs between this call and the assertions, so the mask has to unregister during
        // its own destruction.
        SceneObject.DestroyImmediate(mask.SceneObject);
        Assert.Empty(scene.Helper.masks);
        Assert.Equal(SpriteMaskInteraction.None, scene.Interaction);
    }

    [Fact]
    public void The_mask_range_spans_the_character_orders_and_stops_below_a_masked_obstacle()
    {
        // This test has no Scene, so it makes the Player itself before creating objects.
        _ = new Player(0.1f);
        var obstacle = new SceneObject("Column");
        var shaft = Scene.Sprite(obstacle, "Shaft", 12);
        var maskObject = new SceneObject("SpriteMask: Shaft");
        maskObject.Transform.SetParent(shaft.Transform, false);
        var mask = maskObject.AddComponent<SpriteMaskAssist>();
        mask.Init(shaft);
        var hero = new SceneObject("Hero");
        List<SpriteRenderer?> sprites = [Scene.Sprite(hero, "Body", 10), Scene.Sprite(hero, "Head", 14)];

        mask.Regist(sprites);
        // The range reaches one order past the sprites on both sides: 10 − 1 = 9 and 14 + 1 = 15.
        Assert.Equal((9, 15), (mask.spriteMask!.BackSortingOrder, mask.spriteMask.FrontSortingOrder));
        Assert.Same(shaft.Sprite, mask.spriteMask.Sprite);

        shaft.MaskInteraction = SpriteMaskInteraction.VisibleOutsideMask;
        // The obstacle is now masked itself, so the front must stay below its own order: 12 − 1 =
        // 11 instead of 15.
        mask.order!.iLastSortingOrder = 12;
        mask.UpdateSortingOrder();
        Assert.Equal(11, mask.spriteMask.FrontSortingOrder);

        // The mask takes the obstacle's flips as a mirrored scale.
        shaft.FlipX = true;
        mask.UpdateSprite();
        // Only x is mirrored, because FlipY was left off.
        Assert.Equal(new Vector3(-1, 1, 1), maskObject.Transform.LocalScale);
    }
}
