/*
 * Checks how canvases and widgets get their sizes and places, and what the overlay draws from
 * them. The tests set a screen size, build a canvas with widgets under it and read rectangles back
 * without stepping the player, so layout must follow each change at once. A CanvasScaler turns
 * screen pixels into canvas units, anchors and pivots place a widget in its parent, and
 * RenderListBuilder turns the result back into pixels. The Widget helper builds the test widgets
 * here and in WidgetTests.
 */
using System.Numerics;
using Kelvora.Engine.Mathematics;
using Kelvora.Engine.Rendering;
using Kelvora.Engine.Runtime;
using Kelvora.Engine.Scenes;
using Kelvora.Engine.Tests.Rendering;
using Kelvora.Engine.UI;

namespace Kelvora.Engine.Tests.UI;

public class LayoutTests
{
    /// <summary>
    /// The canvas size is the screen size divided by the scale. For 1080 x 2400 the width ratio is
    /// 1080/1080 = 1 and the height ratio 2400/1920 = 1.25. With match 1 the canvas is 1080/1.25 =
    /// 864 by 2400/1.25 = 1920.
    /// </summary>
    [Theory]
    // Portrait and landscape phones against a portrait reference: match 0 keeps the width, 1 the height.
    [InlineData(1080, 2400, 0f, 1f, 1080f, 2400f)]
    [InlineData(1080, 2400, 1f, 1.25f, 864f, 1920f)]
    [InlineData(2400, 1080, 0f, 2.2222223f, 1080f, 486f)]
    [InlineData(2400, 1080, 1f, 0.5625f, 4266.6665f, 1920f)]
    // Halfway blends in log space: the geometric mean of 1 and 1.25.
    [InlineData(1080, 2400, 0.5f, 1.118034f, 966.0f, 2146.6f)]
    public void Scaler_sizes_the_canvas_from_screen_and_reference(int screenW, int screenH, float match, float scale, float canvasW, float canvasH)
    {
        _ = new Player(0.1f);
        Screen.SetSize(screenW, screenH);
        var obj = new SceneObject("Canvas");
        var canvas = obj.AddComponent<Canvas>();
        var scaler = obj.AddComponent<CanvasScaler>();
        scaler.ScaleMode = CanvasScaleMode.ScaleWithScreenSize;
        scaler.ReferenceResolution = new Vector2(1080, 1920);
        scaler.MatchWidthOrHeight = match;

        Assert.Equal(scale, canvas.ScaleFactor, 4);
        var size = canvas.RectTransform.Rect.Size;
        // The expected sizes are rounded, so a tolerance of 0.1 units is allowed.
        Assert.Equal(canvasW, size.X, 0.1f);
        Assert.Equal(canvasH, size.Y, 0.1f);
    }

    [Fact]
    public void Scaler_without_screen_scaling_or_disabled_uses_its_fixed_factor_or_one()
    {
        _ = new Player(0.1f);
        Screen.SetSize(1000, 500);
        var obj = new SceneObject("Canvas");
        var canvas = obj.AddComponent<Canvas>();
        var scaler = obj.AddComponent<CanvasScaler>();
        // The scale mode is left at its default, so the fixed factor applies whatever the screen
        // is: 1000/2 by 500/2.
        scaler.ScaleFactor = 2;
        Assert.Equal(new Vector2(500, 250), canvas.Size);
        // A disabled scaler counts as factor 1, so units equal pixels again.
        scaler.Enabled = false;
        Assert.Equal(new Vector2(1000, 500), canvas.Size);
        // A match above 1 is clamped, while a reference side of zero is refused, since the scale
        // divides by it.
        scaler.MatchWidthOrHeight = 3;
        Assert.Equal(1f, scaler.MatchWidthOrHeight);
        Assert.Throws<ArgumentOutOfRangeException>(() => scaler.ReferenceResolution = new Vector2(0, 100));
    }

    [Fact]
    public void Anchors_pivot_and_size_place_widgets_inside_their_parents()
    {
        _ = new Player(0.1f);
        Screen.SetSize(1000, 500);
        var canvas = new SceneObject("Canvas").AddComponent<Canvas>();

        // Stretched over the canvas with a 50 by 25 margin on each side.
        var panel = Widget("panel", canvas.Transform);
        panel.AnchorMin = Vector2.Zero;
        panel.AnchorMax = Vector2.One;
        panel.SizeDelta = new Vector2(-100, -50);
        // With stretched anchors the size delta is added to the parent's size: 1000 - 100 = 900
        // and 500 - 50 = 450. The difference is split evenly about the middle.
        Assert.Equal(new Rect(50, 25, 900, 450), panel.CanvasRect);
        // Rect is measured from the widget's own pivot, here its middle, and CanvasRect from the
        // canvas's lower-left corner.
        Assert.Equal(new Rect(-450, -225, 900, 450), panel.Rect);

        // Pinned 10 units in from the panel's top-right corner. A plain object between passes the panel's rectangle on.
        var group = new SceneObject("group");
        group.Transform.SetParent(panel.Transform);
        var corner = Widget("corner", group.Transform);
        corner.AnchorMin = corner.AnchorMax = corner.Pivot = Vector2.One;
        corner.AnchoredPosition = new Vector2(-10, -10);
        corner.SizeDelta = new Vector2(200, 100);
        // The panel's top-right corner is at (950, 475), so the pivot lies at (940, 465). Taking
        // off the size of 200 x 100 gives (740, 365).
        Assert.Equal(new Rect(740, 365, 200, 100), corner.CanvasRect);

        // The left half of the corner widget; scaling the corner scales it too.
        var half = Widget("half", corner.Transform);
        half.AnchorMin = Vector2.Zero;
        half.AnchorMax = new Vector2(0.5f, 1);
        half.SizeDelta = Vector2.Zero;
        // With no size delta the widget fills its anchors exactly: half of 200 wide and all of 100
        // high.
        Assert.Equal(new Rect(740, 365, 100, 100), half.CanvasRect);
        corner.Transform.LocalScale = new Vector3(0.5f, 0.5f, 1);
        // Halved about the corner's pivot (940, 465).
        Assert.Equal(new Rect(840, 415, 100, 50), corner.CanvasRect);
        Assert.Equal(new Rect(840, 415, 50, 50), half.CanvasRect);
        // Rect ignores scaling and stays in the widget's own units.
        Assert.Equal(new Vector2(100, 100), half.Rect.Size);

        // Sizing against stretched anchors changes the size delta, not the anchors.
        panel.SetSizeWithCurrentAnchors(RectTransform.Axis.Horizontal, 300);
        Assert.Equal(new Rect(350, 25, 300, 450), panel.CanvasRect);
        // The width is 1000 plus the delta, so 300 needs -700. The left edge is then 700/2 = 350.
        Assert.Equal(new Vector2(-700, -50), panel.SizeDelta);

        // The canvas follows the screen, and the stretched panel grows with it.
        Screen.SetSize(2000, 500);
        // The delta of -700 stays, so the width becomes 2000 - 700 = 1300 and the left edge
        // remains at 350.
        Assert.Equal(new Rect(350, 25, 1300, 450), panel.CanvasRect);
    }

    [Fact]
    public void Overlay_lists_widgets_by_canvas_order_then_hierarchy_in_screen_pixels()
    {
        _ = new Player(0.1f);
        Screen.SetSize(1080, 2400);
        var top = new SceneObject("top").AddComponent<Canvas>();
        // Created first but with the higher order, so its badge must come last in the overlay.
        top.SortingOrder = 5;
        var main = new SceneObject("main").AddComponent<Canvas>();
        var scaler = main.SceneObject.AddComponent<CanvasScaler>();
        scaler.ScaleMode = CanvasScaleMode.ScaleWithScreenSize;
        scaler.ReferenceResolution = new Vector2(540, 960);
        scaler.MatchWidthOrHeight = 0; // 2 pixels per unit

        var texture = new Texture2D(64, 32);
        var background = Widget("bg", main.Transform).SceneObject.AddComponent<Image>();
        background.Sprite = Sprite.Create(texture, new Rect(0, 0, 64, 32), new Vector2(0.5f, 0.5f));
        // Takes the size from the sprite, 64 x 32 units.
        background.SetNativeSize();
        var label = Widget("label", background.Transform).SceneObject.AddComponent<Text>();
        label.Value = "确定 Confirm";
        label.FontSize = 20;
        label.Alignment = TextAnchor.MiddleCenter;
        var hidden = Widget("hidden", background.Transform).SceneObject.AddComponent<Image>();
        // An inactive object and, below, a disabled image must both be missing from the overlay.
        hidden.SceneObject.SetActive(false);
        Widget("off", background.Transform).SceneObject.AddComponent<Image>().Enabled = false;
        var badge = Widget("badge", top.Transform).SceneObject.AddComponent<Image>();
        badge.Color = Color.Red;
        // Comes after the background's whole subtree, so it is entry 2, behind the label. Without
        // a sprite it is drawn as a solid quad in white.
        Widget("sibling", main.Transform).SceneObject.AddComponent<Image>();

        var overlay = new RenderListBuilder().Build().Overlay;

        Assert.Equal([DrawKind.Quad, DrawKind.Text, DrawKind.SolidQuad, DrawKind.SolidQuad], overlay.Select(i => i.Kind));
        var bg = overlay[0];
        Assert.Same(texture, bg.Texture);
        // 64 x 32 units at the middle of a 540 x 1200 canvas, 2 pixels per unit.
        Assert.Equal((new Vector2(476, 1168), new Vector2(604, 1168), new Vector2(604, 1232), new Vector2(476, 1232)), (bg.P0, bg.P1, bg.P2, bg.P3));
        var text = overlay[1];
        Assert.Equal(("确定 Confirm", 40f, TextAnchor.MiddleCenter), (text.Text, text.FontSize, text.Alignment));
        // The label is 100 x 100 units about the canvas middle. At 2 pixels per unit that is 200 x
        // 200 about (540, 1200), and font size 20 becomes 40.
        Assert.Equal(new Rect(440, 1100, 200, 200), text.TextRect);
        Assert.Equal(Color.White, overlay[2].Color);
        Assert.Equal(Color.Red, overlay[3].Color);
        Assert.Equal(new Vector2(490, 1150), overlay[3].P0); // 100 x 100 pixels, no scaler

        // Only the badge belongs to this canvas, so four entries become three.
        top.Enabled = false;
        Assert.Equal(3, new RenderListBuilder().Build().Overlay.Count);
    }

    [Fact]
    public void A_cloned_slider_keeps_its_range_and_value_and_drives_its_own_fill()
    {
        _ = new Player(0.1f);
        var canvas = new SceneObject("Canvas").AddComponent<Canvas>();
        var slider = Widget("Slider", canvas.Transform).SceneObject.AddComponent<Slider>();
        var fill = Widget("fill", slider.Transform);
        slider.FillRect = fill;
        slider.MaxValue = 10;
        // The fill's right anchor follows the value as a share of the range: 4 of 10 gives 0.4.
        slider.Value = 4;

        // The fill is inside the copied tree, so the clone's reference must point to the copied
        // fill and not to the first slider's.
        var clone = SceneObject.Instantiate(slider.SceneObject).GetComponent<Slider>()!;

        Assert.Equal((0f, 10f, 4f), (clone.MinValue, clone.MaxValue, clone.Value));
        var cloneFill = clone.Transform.Find("fill")!.SceneObject.GetComponent<RectTransform>();
        Assert.Same(cloneFill, clone.FillRect);
        clone.Value = 5;
        Assert.Equal(0.5f, cloneFill!.AnchorMax.X);
        // Had both sliders driven the same fill, this would read 0.5 as well.
        Assert.Equal(0.4f, fill.AnchorMax.X);
    }

    /// <summary>
    /// Parents the object before adding the RectTransform. A widget left as it comes is 100 x 100
    /// units about its parent's middle, and several expected rectangles in the tests depend on
    /// that.
    /// </summary>
    internal static RectTransform Widget(string name, Transform parent)
    {
        var obj = new SceneObject(name);
        obj.Transform.SetParent(parent, worldPositionStays: false);
        return obj.AddComponent<RectTransform>();
    }
}
