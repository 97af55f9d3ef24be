/*
 * Checks the two components that fit a UI to the screen, run on real scene objects rather than
 * through the arithmetic alone. AotCanvasScalerMatchReso picks the scaler's match value as it is
 * added, while AotResolutionFitRoot resizes its widget some frames later. The tests therefore set
 * the screen size first, build the canvas and widget, and step the player only where the fit needs
 * frames. Log entries are compared too, so the messages are part of the tested behaviour.
 */
using System.Numerics;
using Kelvora.Engine.Rendering;
using Kelvora.Engine.Runtime;
using Kelvora.Engine.Scenes;
using Kelvora.Engine.UI;

namespace Kelvora.Bridges.Tests;

public class FittingComponentTests
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so no case inherits the scene
    /// objects or frame count of another.
    /// </summary>
    private readonly Player _player = new(0.1f);

    private static CanvasScaler Canvas(float match)
    {
        var obj = new SceneObject("Canvas");
        obj.AddComponent<Canvas>();
        var scaler = obj.AddComponent<CanvasScaler>();
        scaler.ScaleMode = CanvasScaleMode.ScaleWithScreenSize;
        scaler.ReferenceResolution = new Vector2(1080, 1920);
        scaler.MatchWidthOrHeight = match;
        return scaler;
    }

    private static RectTransform Widget(Transform? parent, Vector2 size)
    {
        var obj = new SceneObject("bg");
        obj.Transform.SetParent(parent);
        var rect = obj.AddComponent<RectTransform>();
        rect.SizeDelta = size;
        return rect;
    }

    /// <summary>
    /// The shape decides the case: 1080 / 2400 = 0.45 is below the reference's 1080 / 1920 =
    /// 0.5625, so the width is matched (0); 2400 / 1080 = 2.22 is above it, so the height is (1).
    /// </summary>
    [Theory]
    [InlineData(1080, 2400, 0f)]
    [InlineData(2400, 1080, 1f)]
    public void The_scaler_matches_the_width_on_narrow_screens_and_the_height_otherwise(int width, int height, float match)
    {
        Screen.SetSize(width, height);
        // 0.5 is neither expected value, so a component that left the scaler untouched would fail
        // both cases.
        CanvasScaler scaler = Canvas(match: 0.5f);
        using var log = new LogCapture();

        // No frame is stepped after this, so the match value and the three log lines must come
        // from adding the component.
        scaler.SceneObject.AddComponent<AotCanvasScalerMatchReso>();

        Assert.Equal(match, scaler.MatchWidthOrHeight);
        Assert.Equal([$"AotCanvasScalerMatchReso Screen: {width},{height}", "AotCanvasScalerMatchReso scaler: 1080,1920", $"scaler.matchWidthOrHeight {match}"],
            log.Of(LogKind.Log));
    }

    [Theory]
    // A portrait phone taller than the reference, matching the width: the canvas is 1080 by 2400.
    [InlineData(1080, 2400, 0f, 1350f, 2400f)]
    // A landscape screen matching the height: the canvas is 4266.67 by 1920, scaled by its width.
    [InlineData(2400, 1080, 1f, 4266.667f, 7585.185f)]
    public void A_fit_root_scales_its_widget_to_the_canvas_after_a_frame(int width, int height, float match, float fittedW, float fittedH)
    {
        Screen.SetSize(width, height);
        CanvasScaler scaler = Canvas(match);
        RectTransform widget = Widget(scaler.Transform, new Vector2(1080, 1920));
        widget.SceneObject.AddComponent<AotResolutionFitRoot>();
        using var log = new LogCapture();

        _player.Step();
        // The first frame must leave the size alone; the fit may only show within the two frames
        // that follow.
        Assert.Equal(new Vector2(1080, 1920), widget.Rect.Size);
        _player.RunFrames(2);

        Assert.Equal(fittedW, widget.Rect.Width, 0.01f);
        Assert.Equal(fittedH, widget.Rect.Height, 0.01f);
        Assert.Equal(["AotResolutionFitRoot"], log.Of(LogKind.Log));
    }

    [Fact]
    public void Without_a_canvas_object_the_widget_is_left_alone_and_nothing_is_logged()
    {
        RectTransform widget = Widget(null, new Vector2(300, 200));
        widget.SceneObject.AddComponent<AotResolutionFitRoot>();
        using var log = new LogCapture();

        _player.RunFrames(3);

        Assert.Equal(new Vector2(300, 200), widget.Rect.Size);
        Assert.Empty(log.Messages);
    }

    [Fact]
    public void A_canvas_without_a_scaler_is_reported_and_the_widget_keeps_its_size()
    {
        var canvas = new SceneObject("Canvas");
        canvas.AddComponent<Canvas>();
        RectTransform widget = Widget(canvas.Transform, new Vector2(300, 200));
        widget.SceneObject.AddComponent<AotResolutionFitRoot>();
        using var log = new LogCapture();

        _player.RunFrames(3);

        Assert.Equal(new Vector2(300, 200), widget.Rect.Size);
        // The failure arrives as a logged exception, so stepping the player does not throw into
        // the test.
        Assert.Contains(log.Of(LogKind.Exception), m => m.Contains("\"Canvas\" has no CanvasScaler"));
    }
}
