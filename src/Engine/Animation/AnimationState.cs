namespace Kelvora.Engine.Animation;

/// <summary>The play state of one clip of an <see cref="AnimationPlayer"/>: its time and speed.</summary>
/// <remarks>
/// A state lives as long as its player and keeps its speed between plays; playing the clip again
/// starts its time from 0. Changing <see cref="Time"/> takes effect at the player's next update
/// or <see cref="AnimationPlayer.Sample"/>.
/// </remarks>
public sealed class AnimationState
{
    internal AnimationState(AnimationClip clip) => Clip = clip;

    /// <summary>The clip this state plays.</summary>
    public AnimationClip Clip { get; internal set; }

    /// <summary>The clip's name.</summary>
    public string Name => Clip.Name;

    /// <summary>The clip's length in seconds.</summary>
    public float Length => Clip.Length;

    /// <summary>
    /// Seconds played, scaled by <see cref="Speed"/>. For <see cref="AnimationWrapMode.Loop"/> and
    /// <see cref="AnimationWrapMode.PingPong"/> it keeps growing and the clip is shown at the wrapped
    /// point; for the other modes it stops at the clip's ends.
    /// </summary>
    public float Time { get; set; }

    /// <summary><see cref="Time"/> over the clip's length; 0 for a clip of no length.</summary>
    public float NormalizedTime
    {
        get => Length > 0f ? Time / Length : 0f;
        set => Time = value * Length;
    }

    /// <summary>Factor on the frame time; 1 by default, negative plays backwards.</summary>
    public float Speed { get; set; } = 1f;

    /// <summary>Whether the player is playing this clip.</summary>
    public bool IsPlaying { get; internal set; }

    /// <summary>Set once the end was reached during the current play, so it is announced once.</summary>
    internal bool EndReached;

    /// <summary>Frame in which the current play began; the clip does not advance in that frame.</summary>
    internal int PlayedInFrame;

    internal List<BoundCurve> Bound = new();
}
