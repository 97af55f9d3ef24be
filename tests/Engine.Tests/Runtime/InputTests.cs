/*
 * Checks how raw key and button changes become per-frame input state. Each test installs a
 * ScriptedInput as Input.Source, changes it between steps and reads Input after each step, since a
 * step is what turns the changes into down, held and up answers.
 */
using Kelvora.Engine.Inputs;
using Kelvora.Engine.Runtime;

namespace Kelvora.Engine.Tests.Runtime;

public class InputTests
{
    [Fact]
    public void Keys_are_down_in_the_frame_they_change_and_held_until_released()
    {
        var player = new Player(0.1f);
        var script = new ScriptedInput();
        Input.Source = script;
        script.Press(Key.LeftShift);
        script.Buttons[0] = true;
        player.Step();
        Assert.True(Input.GetKeyDown(Key.LeftShift));
        Assert.True(Input.GetMouseButtonDown(0));
        player.Step();
        // Down holds for the frame of the change only, while GetKey stays true as long as the key
        // is held.
        Assert.False(Input.GetKeyDown(Key.LeftShift));
        Assert.True(Input.GetKey(Key.LeftShift));
        script.Release(Key.LeftShift);
        script.Buttons[0] = false;
        player.Step();
        Assert.True(Input.GetKeyUp(Key.LeftShift));
        Assert.True(Input.GetMouseButtonUp(0));
        Assert.False(Input.GetKey(Key.LeftShift));
    }

    [Fact]
    public void A_press_released_between_two_frames_is_still_seen_once()
    {
        var player = new Player(0.1f);
        var script = new ScriptedInput();
        Input.Source = script;
        script.Press(Key.W);
        player.Step();
        // Released and pressed again between frames while held: a new press all the same.
        script.Tap(Key.W);
        script.Click(1);
        player.Step();
        Assert.True(Input.GetKeyDown(Key.W));
        // The click began and ended between two steps, so down and up are both reported in the
        // same frame and the button does not count as held.
        Assert.True(Input.GetMouseButtonDown(1));
        Assert.True(Input.GetMouseButtonUp(1));
        Assert.False(Input.GetMouseButton(1));
        player.Step();
        Assert.False(Input.GetKeyDown(Key.W));
        Assert.False(Input.GetMouseButtonDown(1));
    }
}
