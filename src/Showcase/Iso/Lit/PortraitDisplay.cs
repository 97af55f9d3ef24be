using Kelvora.Engine.Mathematics;
using Kelvora.Engine.Rendering;
using Kelvora.Engine.Scenes;

namespace Kelvora.Showcase.Iso;

/// <summary>Shows the picture of an off-screen camera's sprite in the top right corner of the screen each frame.</summary>
public sealed class PortraitDisplay : Behaviour
{
    /// <summary>The sprite whose texture is shown.</summary>
    public SpriteRenderer? source;
    /// <summary>Size of the shown rectangle in screen pixels.</summary>
    public float Width = 96, Height = 192;

    protected override void LateUpdate()
    {
        if (source.Alive()?.Sprite.Alive() is not { } sprite) return;
        Graphics.DrawTexture(new Rect(Screen.Width - Width - 16, Screen.Height - Height - 16, Width, Height), sprite.Texture, scaleToFit: true);
    }
}
