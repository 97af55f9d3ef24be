/*
 * Runs the showcase scene for one headless frame, then checks the draw order of its cards and the
 * texts of its overlay.
 */
namespace Kelvora.Client.Tests;

public class ShowcaseSceneTests
{
    [Fact]
    public void Cards_draw_in_sorting_order_under_the_panel_with_its_three_words()
    {
        Assert.Equal(0, ClientProgram.Run(["--scene", "showcase", "--headless", "--frames", "1", "--fixed-dt", "0.02"], new StringWriter(), new StringWriter()));
        // The scene outlives the run, so its render list can be built here without a window.
        var frame = new Kelvora.Engine.Rendering.RenderListBuilder().Build();

        var pass = Assert.Single(frame.Passes);
        Assert.Equal(["table glow", "card Coral", "card Amber", "card Teal", "card Violet"], pass.Items.Select(i => i.Texture?.Name));
        // Overlay items without text, such as plain images, are left out.
        var texts = frame.Overlay.Where(i => i.Text != null).Select(i => i.Text).ToList();
        Assert.Contains("确定", texts);
        Assert.Contains("確定", texts);
        Assert.Contains("Confirm", texts);
        Assert.Contains("70%", texts);
    }
}
