using Kelvora.Engine.Runtime;
using Kelvora.Engine.Scenes;

namespace Kelvora.Engine.Animation;

/// <summary>
/// Plays named <see cref="AnimationClip"/>s on its object and its descendants, one clip at a time,
/// advancing by <see cref="Time.DeltaTime"/> in its per-frame hook.
/// </summary>
/// <remarks>
/// <see cref="Play(string)"/> shows the clip's first point at once and then advances it each
/// frame while the player is enabled on an active object. A clip's curves are bound to their
/// components each time it is played; a curve whose object, component or member is missing is
/// reported once with a warning and skipped, the others play. Values a clip wrote stay when it
/// stops. At start-up the player plays <see cref="DefaultClip"/> when
/// <see cref="PlayAutomatically"/> is set and nothing is playing yet. The clips, the default
/// clip and the flag are stored fields; play states are run-time state.
/// </remarks>
public sealed class AnimationPlayer : Behaviour
{
    [Stored] private List<AnimationClip> _clips = new();
    [Stored] private string _defaultClip = "";
    [Stored] private bool _playAutomatically = true;

    private readonly Dictionary<string, AnimationState> _states = new();
    private readonly HashSet<string> _reported = new();
    private AnimationState? _current;

    /// <summary>
    /// Raised when a clip in <see cref="AnimationWrapMode.Once"/> or
    /// <see cref="AnimationWrapMode.ClampForever"/> reaches its end (its start when playing
    /// backwards), once per play, after the end point is applied. Looping modes never end.
    /// </summary>
    public event Action<AnimationPlayer, AnimationState>? Finished;

    /// <summary>The clips, in the order they were added.</summary>
    public IReadOnlyList<AnimationClip> Clips => _clips;

    /// <summary>Clip played at start-up when <see cref="PlayAutomatically"/> is set; empty for none.</summary>
    public string DefaultClip
    {
        get => _defaultClip;
        set => _defaultClip = value ?? "";
    }

    /// <summary>Whether <see cref="DefaultClip"/> plays at start-up; true by default.</summary>
    public bool PlayAutomatically
    {
        get => _playAutomatically;
        set => _playAutomatically = value;
    }

    /// <summary>Whether a clip is playing.</summary>
    public bool IsPlaying => _current != null;

    /// <summary>The playing clip's state, or null.</summary>
    public AnimationState? Current => _current;

    /// <summary>The state of the clip named <paramref name="name"/>, or null when there is no such clip.</summary>
    public AnimationState? this[string name] => StateOf(name);

    /// <summary>Adds <paramref name="clip"/>, replacing a clip of the same name (and stopping it if it plays).</summary>
    /// <exception cref="ArgumentException">The clip has no name, or its length is negative or not finite.</exception>
    public void AddClip(AnimationClip clip)
    {
        if (string.IsNullOrEmpty(clip.Name)) throw new ArgumentException($"a clip added to '{Name}' has no name", nameof(clip));
        if (!float.IsFinite(clip.Length) || clip.Length < 0f)
            throw new ArgumentException($"clip '{clip.Name}' added to '{Name}' has length {clip.Length}; it must be 0 or more", nameof(clip));
        RemoveClip(clip.Name);
        _clips.Add(clip);
    }

    /// <summary>Removes the clip named <paramref name="name"/>; false when there is none.</summary>
    public bool RemoveClip(string name)
    {
        int index = _clips.FindIndex(c => c?.Name == name);
        if (index < 0) return false;
        if (_current?.Name == name) Stop();
        _clips.RemoveAt(index);
        _states.Remove(name);
        return true;
    }

    /// <summary>The clip named <paramref name="name"/>, or null.</summary>
    public AnimationClip? GetClip(string name) => _clips.Find(c => c?.Name == name);

    /// <summary>Whether the clip named <paramref name="name"/> is playing.</summary>
    public bool IsPlayingClip(string name) => _current?.Name == name;

    /// <summary>Plays <see cref="DefaultClip"/>; see <see cref="Play(string)"/>.</summary>
    public bool Play() => Play(_defaultClip);

    /// <summary>
    /// Stops the playing clip and plays the clip named <paramref name="name"/> from time 0 (from
    /// its end when its speed is negative and it does not loop), applying that point at once. The
    /// clip advances from the next frame on, whatever the order of per-frame hooks. An unknown
    /// name logs a warning and plays nothing (the playing clip goes on).
    /// </summary>
    /// <returns>Whether the clip started.</returns>
    public bool Play(string name)
    {
        var state = StateOf(name);
        if (state == null)
        {
            Log.Warning($"AnimationPlayer on '{Name}': no clip named '{name}'");
            return false;
        }
        if (!float.IsFinite(state.Length) || state.Length < 0f)
        {
            Log.Error($"AnimationPlayer on '{Name}': clip '{name}' has length {state.Length}; it must be 0 or more");
            return false;
        }
        Stop();
        Bind(state);
        state.Time = state.Speed < 0f && state.Clip.WrapMode is AnimationWrapMode.Once or AnimationWrapMode.ClampForever ? state.Length : 0f;
        state.EndReached = false;
        state.PlayedInFrame = Runtime.Time.FrameCount;
        state.IsPlaying = true;
        _current = state;
        Apply(state);
        return true;
    }

    /// <summary>Stops the playing clip, leaving the values it wrote.</summary>
    public void Stop()
    {
        if (_current == null) return;
        _current.IsPlaying = false;
        _current = null;
    }

    /// <summary>Stops the clip named <paramref name="name"/> if it is the one playing.</summary>
    public void Stop(string name)
    {
        if (_current?.Name == name) Stop();
    }

    /// <summary>Applies the playing clip at its current time now, without advancing it.</summary>
    public void Sample()
    {
        if (_current != null) Apply(_current);
    }

    /// <inheritdoc/>
    protected override void OnCreated()
    {
        // A file may hold null for a list or a name.
        _clips ??= new();
        _defaultClip ??= "";
    }

    /// <inheritdoc/>
    protected override void Start()
    {
        if (_playAutomatically && _current == null && _defaultClip.Length > 0) Play(_defaultClip);
    }

    /// <inheritdoc/>
    protected override void Update()
    {
        var state = _current;
        if (state == null || state.PlayedInFrame == Runtime.Time.FrameCount) return;
        state.Time += Runtime.Time.DeltaTime * state.Speed;
        bool ends = state.Clip.WrapMode is AnimationWrapMode.Once or AnimationWrapMode.ClampForever;
        bool atEnd = false;
        if (ends)
        {
            atEnd = state.Speed >= 0f ? state.Time >= state.Length : state.Time <= 0f;
            state.Time = Math.Clamp(state.Time, 0f, state.Length);
        }
        Apply(state);
        if (!atEnd || state.EndReached) return;
        state.EndReached = true;
        if (state.Clip.WrapMode == AnimationWrapMode.Once) Stop();
        Finished?.Invoke(this, state);
    }

    private AnimationState? StateOf(string name)
    {
        var clip = GetClip(name);
        if (clip == null) return null;
        if (!_states.TryGetValue(name, out var state) || !ReferenceEquals(state.Clip, clip))
        {
            // A clip replaced under the same name keeps the speed set on its name.
            var fresh = new AnimationState(clip) { Speed = state?.Speed ?? 1f };
            _states[name] = state = fresh;
        }
        return state;
    }

    private void Bind(AnimationState state)
    {
        state.Bound.Clear();
        foreach (var binding in state.Clip.Curves ?? [])
        {
            if (binding == null) continue;
            if (PropertyBinder.TryBind(SceneObject, binding, out var bound, out var error)) state.Bound.Add(bound);
            else if (_reported.Add($"{state.Name}|{binding}"))
                Log.Warning($"AnimationPlayer on '{Name}', clip '{state.Name}', curve {binding}: {error}; the curve is skipped");
        }
    }

    private static void Apply(AnimationState state)
    {
        float at = state.Clip.SampleTime(state.Time);
        foreach (var bound in state.Bound)
            if (!bound.Target.IsDestroyed) bound.Setter(bound.Target, bound.Curve.Evaluate(at));
    }
}
