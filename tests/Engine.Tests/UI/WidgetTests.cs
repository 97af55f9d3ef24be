/*
 * Checks how buttons, toggles, sliders and their events react to the pointer. A test builds a
 * Fixture, which holds a player, scripted input and a small UI, then changes the input and steps
 * one frame at a time, because input takes effect only when the player steps. Press and Release
 * wrap that pattern, and the tests then read click counts, values or the list of reported changes.
 * UIEvent is also tested by itself, with no pointer involved.
 */
using System.Numerics;
using Kelvora.Engine.Inputs;
using Kelvora.Engine.Mathematics;
using Kelvora.Engine.Rendering;
using Kelvora.Engine.Runtime;
using Kelvora.Engine.Scenes;
using Kelvora.Engine.Tests.Rendering;
using Kelvora.Engine.UI;

namespace Kelvora.Engine.Tests.UI;

public class WidgetTests
{
    /// <summary>
    /// The button covers x 400..600 and y 200..300, so the first point is its middle and the second
    /// is well outside.
    /// </summary>
    private static readonly Vector2 OnButton = new(500, 250), OffButton = new(10, 10);

    /// <summary>A 1000 x 500 screen with one canvas, an event system and a 200 x 100 button in the middle with a label on it.</summary>
    private sealed class Fixture
    {
        /// <summary>
        /// Field initializers run before the constructor body, so the player exists before the body
        /// touches Screen or creates scene objects.
        /// </summary>
        public readonly Player Player = new(0.1f);
        public readonly ScriptedInput Input = new();
        public readonly Canvas Canvas;
        public readonly Button Button;
        public int Clicks;

        public Fixture()
        {
            Screen.SetSize(1000, 500);
            // Qualified because the field named Input hides the static class here.
            Inputs.Input.Source = Input;
            new SceneObject("EventSystem").AddComponent<EventSystem>();
            Canvas = new SceneObject("Canvas").AddComponent<Canvas>();
            var rt = LayoutTests.Widget("Button", Canvas.Transform);
            rt.SizeDelta = new Vector2(200, 100);
            rt.SceneObject.AddComponent<Image>();
            Button = rt.SceneObject.AddComponent<Button>();
            var label = LayoutTests.Widget("Text", rt.Transform).SceneObject.AddComponent<Text>();
            label.Value = "OK";
            Button.OnClick.AddListener(() => Clicks++);
            // One frame passes before a test gives any pointer input.
            Player.Step();
        }

        /// <summary>
        /// The button stays down until Release, so a second Press at another point acts as a drag.
        /// </summary>
        public void Press(Vector2 at)
        {
            Input.MousePosition = at;
            Input.Buttons[0] = true;
            Player.Step();
        }

        public void Release(Vector2 at)
        {
            Input.MousePosition = at;
            Input.Buttons[0] = false;
            Player.Step();
        }
    }

    [Theory]
    [InlineData(true, true, 1)]
    [InlineData(true, false, 0)]
    [InlineData(false, true, 0)]
    public void A_click_is_a_press_and_release_over_the_same_button(bool pressOn, bool releaseOn, int clicks)
    {
        var f = new Fixture();
        f.Press(pressOn ? OnButton : OffButton);
        f.Release(releaseOn ? OnButton : OffButton);
        Assert.Equal(clicks, f.Clicks);
    }

    [Fact]
    public void Touches_click_like_the_mouse()
    {
        var f = new Fixture();
        f.Input.Touches.Add(new Touch(0, OnButton, Vector2.Zero, TouchPhase.Began));
        f.Player.Step();
        // Replaces the entry, so there is still one touch with the same id, now ended. Each phase
        // needs a frame of its own to be seen.
        f.Input.Touches[0] = new Touch(0, OnButton, Vector2.Zero, TouchPhase.Ended);
        f.Player.Step();
        Assert.Equal(1, f.Clicks);
    }

    [Fact]
    public void Buttons_that_are_hidden_switched_off_or_covered_do_not_click()
    {
        // Each case gets a fresh Fixture, and with it a new player, so one arrangement cannot
        // affect the next.
        var cases = new (string Name, Action<Fixture> Arrange)[]
        {
            ("not interactable", f => f.Button.Interactable = false),
            ("button disabled", f => f.Button.Enabled = false),
            ("object inactive", f => f.Button.SceneObject.SetActive(false)),
            ("canvas disabled", f => f.Canvas.Enabled = false),
            ("covered by a later canvas", f =>
            {
                var cover = new SceneObject("cover").AddComponent<Canvas>();
                cover.SortingOrder = 1;
                // The default 100 x 100 widget covers x 450..550 and y 200..300, which includes
                // the point pressed.
                LayoutTests.Widget("shield", cover.Transform).SceneObject.AddComponent<Image>();
            }),
        };
        foreach (var (name, arrange) in cases)
        {
            var f = new Fixture();
            arrange(f);
            f.Press(OnButton);
            f.Release(OnButton);
            Assert.True(f.Clicks == 0, $"{name}: clicked");
        }
        // An image that is not a raycast target lets the pointer through.
        var g = new Fixture();
        var glass = new SceneObject("glass").AddComponent<Canvas>();
        glass.SortingOrder = 1;
        // Same place and order as the shield above, so the raycast flag alone makes the
        // difference.
        LayoutTests.Widget("pane", glass.Transform).SceneObject.AddComponent<Image>().RaycastTarget = false;
        g.Press(OnButton);
        g.Release(OnButton);
        Assert.Equal(1, g.Clicks);
    }

    [Fact]
    public void Listeners_are_removed_one_at_a_time_or_all_at_once_and_a_failing_one_does_not_stop_the_rest()
    {
        _ = new Player(0.1f);
        var calls = new List<string>();
        // Kept in a variable, because removal has to be given the same delegate that was added.
        Action a = () => calls.Add("a");
        var e = new UIEvent();
        e.AddListener(a);
        e.AddListener(() => throw new InvalidOperationException("listener failed"));
        e.AddListener(a);
        e.AddListener(() => calls.Add("b"));
        using (var log = new LogCapture())
        {
            e.Invoke();
            // The failing listener stands between the two calls of a, so the second a and b show
            // that the rest still ran. Its exception is logged, not thrown to the caller.
            Assert.Equal(["a", "a", "b"], calls);
            Assert.Contains("listener failed", Assert.Single(log.Messages).Text);
        }

        calls.Clear();
        // One call removes one registration, so a stays registered once and the count goes from 4
        // to 3.
        Assert.True(e.RemoveListener(a));
        Assert.Equal(3, e.ListenerCount);
        e.RemoveAllListeners();
        e.Invoke();
        Assert.Empty(calls);
        // Nothing is left to remove, which is reported as false and not as an error.
        Assert.False(e.RemoveListener(a));
    }

    [Fact]
    public void Slider_clamps_its_value_to_the_range_and_reports_only_changes()
    {
        var f = new Fixture();
        var rt = LayoutTests.Widget("Slider", f.Canvas.Transform);
        rt.SizeDelta = new Vector2(400, 20);
        rt.AnchoredPosition = new Vector2(0, -200); // x 300..700, y 40..60 on screen
        var slider = rt.SceneObject.AddComponent<Slider>();
        var handle = LayoutTests.Widget("Handle", rt.Transform);
        slider.HandleRect = handle;
        rt.SceneObject.AddComponent<Image>();
        var seen = new List<float>();
        slider.OnValueChanged.AddListener(seen.Add);

        slider.Value = 1.5f;
        slider.Value = 1.0f;
        slider.Value = -3f;
        slider.Value = 0.9999f;
        // 1.5 is clamped to 1 and reported, and setting 1 again is silent. Then -3 becomes 0, and
        // 0.9999 is kept without rounding.
        Assert.Equal([1f, 0f, 0.9999f], seen);
        Assert.Equal(0.9999f, handle.AnchorMin.X);
        // NaN compares false with both ends of the range, so it cannot be clamped and is refused.
        Assert.Throws<ArgumentOutOfRangeException>(() => slider.Value = float.NaN);

        // Lowering the maximum pulls the value of 0.9999 down to the new end.
        slider.MaxValue = 0.5f;
        Assert.Equal(0.5f, slider.Value);
        Assert.Equal(1f, slider.NormalizedValue);

        // Press at a quarter of the bar, drag to three quarters and beyond the end.
        f.Press(new Vector2(400, 50));
        // (400 - 300) / 400 is a quarter of the bar, and a quarter of the range 0..0.5 is 0.125.
        Assert.Equal(0.125f, slider.Value, 4);
        f.Press(new Vector2(600, 55));
        Assert.Equal(0.375f, slider.Value, 4);
        // The pointer has left the bar, but the drag goes on and the value stops at the maximum.
        f.Press(new Vector2(900, 200));
        Assert.Equal(0.5f, slider.Value);
        f.Release(new Vector2(900, 200));
    }

    [Fact]
    public void Toggle_flips_on_click_and_shows_its_check_mark_only_while_on()
    {
        var f = new Fixture();
        var rt = LayoutTests.Widget("Toggle", f.Canvas.Transform);
        rt.AnchoredPosition = new Vector2(-300, 0); // x 150..250 on screen
        rt.SceneObject.AddComponent<Image>();
        var toggle = rt.SceneObject.AddComponent<Toggle>();
        var check = LayoutTests.Widget("Checkmark", rt.Transform).SceneObject.AddComponent<Image>();
        // The check mark takes on the toggle's state when it is assigned, before any click or
        // frame.
        toggle.Graphic = check;
        Assert.False(check.Enabled);
        var seen = new List<bool>();
        toggle.OnValueChanged.AddListener(seen.Add);

        f.Press(new Vector2(200, 250));
        f.Release(new Vector2(200, 250));
        Assert.True(toggle.IsOn);
        Assert.True(check.Enabled);
        // Changes the state and the check mark but reports nothing.
        toggle.SetIsOnWithoutNotify(false);
        Assert.False(check.Enabled);
        // Already off, so this is no change. The click's true remains the only report.
        toggle.IsOn = false;
        Assert.Equal([true], seen);
    }
}
