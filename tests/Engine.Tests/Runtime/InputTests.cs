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
        Assert.False(Input.GetKeyDown(Key.LeftShift));
        Assert.True(Input.GetKey(Key.LeftShift));
        script.Release(Key.LeftShift);
        script.Buttons[0] = false;
        player.Step();
        Assert.True(Input.GetKeyUp(Key.LeftShift));
        Assert.True(Input.GetMouseButtonUp(0));
        Assert.False(Input.GetKey(Key.LeftShift));
    }
}
