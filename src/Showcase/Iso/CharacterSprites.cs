using Kelvora.Engine.Animation;
using Kelvora.Engine.Rendering;
using Kelvora.Engine.Scenes;
using Tilvane.Isometric;

namespace Kelvora.Showcase.Iso;

/// <summary>
/// Shows a character's frame: the facing is its mover's last direction, the walk or stand pose
/// comes from the animator's moving flag, and the walk clip animates <see cref="Frame"/>.
/// </summary>
public sealed class CharacterSprites : Behaviour
{
    /// <summary>The frames, <see cref="CharacterArt.FramesPerDirection"/> per screen direction, directions 1 to 8 in order.</summary>
    public List<Sprite?> frames = new();

    /// <summary>The walk frame, 0 to 4 (fractions shown as the frame below); animated by the "walk" clip.</summary>
    public float Frame;

    /// <summary>The frame shown last, as an index into <see cref="frames"/>.</summary>
    public int Shown { get; private set; } = -1;

    /// <inheritdoc/>
    protected override void LateUpdate()
    {
        var mover = GetComponentInParent<IsometricMovement>();
        var renderer = GetComponent<SpriteRenderer>();
        if (mover == null || renderer == null || frames.Count < 8 * CharacterArt.FramesPerDirection) return;
        int direction = (int)mover.LastDirection;
        if (direction is < 1 or > 8) return;
        bool moving = GetComponent<Animator>()?.GetBool(IsometricMovement.Name_Moving_Param) ?? mover.isOnMoving;
        int pose = moving ? 1 + Math.Clamp((int)Frame, 0, 3) : 0;
        int index = (direction - 1) * CharacterArt.FramesPerDirection + pose;
        if (index == Shown) return;
        Shown = index;
        renderer.Sprite = frames[index];
    }
}
