using Kelvora.Engine.Runtime;
using Kelvora.Engine.Scenes;

namespace Kelvora.Engine.Animation;

/// <summary>
/// Named parameters (float, int, bool, trigger) that game code sets, and a list of states that
/// picks from them which clip of the object's <see cref="AnimationPlayer"/> plays.
/// </summary>
/// <remarks>
/// Parameters are declared (<see cref="AddParameter(AnimatorParameter)"/> or stored with the scene) and start at
/// their declared defaults. Setting or reading a name that is not declared, or with the wrong
/// kind, logs one warning per name naming the parameter and the object, and changes nothing
/// (reads give the kind's default). In its late per-frame hook, after every per-frame hook has
/// set parameters, the animator takes the first state in <see cref="States"/> whose conditions
/// all hold; when that is not the current state it enters it, clears the triggers its conditions
/// used and plays its clip. Triggers no state change used stay set. When no state qualifies the
/// current state stays, and a state marked <see cref="AnimatorState.WaitForClip"/> stays while
/// its clip plays. At start-up it enters <see cref="DefaultState"/> when one is named.
/// </remarks>
public sealed class Animator : Behaviour
{
    [Stored] private List<AnimatorParameter> _parameters = new();
    [Stored] private List<AnimatorState> _states = new();
    [Stored] private string _defaultState = "";

    private Dictionary<string, (AnimatorParameterType Type, double Number, bool Flag)>? _values;
    private readonly HashSet<string> _warned = new();
    private AnimatorState? _current;

    /// <summary>The declared parameters.</summary>
    public IReadOnlyList<AnimatorParameter> Parameters => _parameters;

    /// <summary>The states, in the order they are tried.</summary>
    public List<AnimatorState> States => _states;

    /// <summary>State entered at start-up; empty for none.</summary>
    public string DefaultState
    {
        get => _defaultState;
        set => _defaultState = value ?? "";
    }

    /// <summary>Name of the current state; empty before any state was entered.</summary>
    public string CurrentState { get; private set; } = "";

    /// <summary>Raised with the new state's name when a state is entered.</summary>
    public event Action<Animator, string>? StateEntered;

    /// <summary>Declares a parameter, or resets a declared one of that name to a new kind and default.</summary>
    /// <exception cref="ArgumentException"><paramref name="parameter"/> has no name.</exception>
    public void AddParameter(AnimatorParameter parameter)
    {
        if (string.IsNullOrEmpty(parameter.Name)) throw new ArgumentException($"a parameter added to the animator of '{Name}' has no name", nameof(parameter));
        _parameters.RemoveAll(p => p?.Name == parameter.Name);
        _parameters.Add(parameter);
        Values()[parameter.Name] = Initial(parameter);
    }

    /// <summary>Declares a parameter of <paramref name="type"/> starting at the kind's default.</summary>
    public void AddParameter(string name, AnimatorParameterType type) => AddParameter(new AnimatorParameter(name, type));

    /// <summary>Whether a parameter named <paramref name="name"/> is declared.</summary>
    public bool HasParameter(string name) => Values().ContainsKey(name);

    /// <summary>Whether a parameter named <paramref name="name"/> of kind <paramref name="type"/> is declared.</summary>
    public bool HasParameter(string name, AnimatorParameterType type) => Values().TryGetValue(name, out var v) && v.Type == type;

    /// <summary>Sets a float parameter; an undeclared or non-float name warns once and changes nothing.</summary>
    public void SetFloat(string name, float value) => Set(name, AnimatorParameterType.Float, value, false);

    /// <summary>A float parameter's value; 0, with a warning once, for an undeclared or non-float name.</summary>
    public float GetFloat(string name) => TryGet(name, AnimatorParameterType.Float, out var v) ? (float)v.Number : 0f;

    /// <summary>Sets an int parameter; an undeclared or non-int name warns once and changes nothing.</summary>
    public void SetInteger(string name, int value) => Set(name, AnimatorParameterType.Int, value, false);

    /// <summary>An int parameter's value; 0, with a warning once, for an undeclared or non-int name.</summary>
    public int GetInteger(string name) => TryGet(name, AnimatorParameterType.Int, out var v) ? (int)v.Number : 0;

    /// <summary>Sets a bool parameter; an undeclared or non-bool name warns once and changes nothing.</summary>
    public void SetBool(string name, bool value) => Set(name, AnimatorParameterType.Bool, 0f, value);

    /// <summary>A bool parameter's value; false, with a warning once, for an undeclared or non-bool name.</summary>
    public bool GetBool(string name) => TryGet(name, AnimatorParameterType.Bool, out var v) && v.Flag;

    /// <summary>Sets a trigger; it stays set until a state change uses it or <see cref="ResetTrigger"/>.</summary>
    public void SetTrigger(string name) => Set(name, AnimatorParameterType.Trigger, 0f, true);

    /// <summary>Clears a trigger.</summary>
    public void ResetTrigger(string name) => Set(name, AnimatorParameterType.Trigger, 0f, false);

    /// <summary>Whether a trigger is set.</summary>
    public bool GetTrigger(string name) => TryGet(name, AnimatorParameterType.Trigger, out var v) && v.Flag;

    /// <summary>Enters the state named <paramref name="state"/> now, playing its clip even when it is already current.</summary>
    /// <returns>False, with a warning, when there is no such state.</returns>
    public bool Play(string state)
    {
        var target = _states.Find(s => s?.Name == state);
        if (target == null)
        {
            Log.Warning($"Animator on '{Name}': no state named '{state}'");
            return false;
        }
        Enter(target);
        return true;
    }

    /// <inheritdoc/>
    protected override void OnCreated()
    {
        // A file may hold null for a list or a name.
        _parameters ??= new();
        _states ??= new();
        _defaultState ??= "";
    }

    /// <inheritdoc/>
    protected override void Start()
    {
        if (_defaultState.Length > 0) Play(_defaultState);
    }

    /// <inheritdoc/>
    protected override void LateUpdate()
    {
        if (_current is { WaitForClip: true, Clip: { Length: > 0 } clip } && GetComponent<AnimationPlayer>()?.IsPlayingClip(clip) == true) return;
        foreach (var state in _states)
        {
            if (state == null || !Holds(state)) continue;
            if (state.Name == CurrentState) return;
            foreach (var condition in state.Conditions ?? [])
                if (HasParameter(condition.Parameter, AnimatorParameterType.Trigger)) ResetTrigger(condition.Parameter);
            Enter(state);
            return;
        }
    }

    private void Enter(AnimatorState state)
    {
        _current = state;
        CurrentState = state.Name;
        if (!string.IsNullOrEmpty(state.Clip))
        {
            var player = GetComponent<AnimationPlayer>();
            if (player != null) player.Play(state.Clip);
            else Warn("clip " + state.Clip, $"Animator on '{Name}': state '{state.Name}' has clip '{state.Clip}' but the object has no AnimationPlayer");
        }
        StateEntered?.Invoke(this, state.Name);
    }

    private bool Holds(AnimatorState state)
    {
        foreach (var c in state.Conditions ?? [])
        {
            if (!Values().TryGetValue(c.Parameter ?? "", out var v))
            {
                WarnUnknown(c.Parameter ?? "");
                return false;
            }
            bool holds = c.Mode switch
            {
                AnimatorConditionMode.If => v.Flag,
                AnimatorConditionMode.IfNot => !v.Flag,
                AnimatorConditionMode.Greater => v.Number > c.Threshold,
                AnimatorConditionMode.Less => v.Number < c.Threshold,
                AnimatorConditionMode.Equals => v.Number == c.Threshold,
                AnimatorConditionMode.NotEqual => v.Number != c.Threshold,
                _ => false,
            };
            if (!holds) return false;
        }
        return true;
    }

    private void Set(string name, AnimatorParameterType type, double number, bool flag)
    {
        if (Check(name, type)) Values()[name] = (type, number, flag);
    }

    private bool TryGet(string name, AnimatorParameterType type, out (AnimatorParameterType Type, double Number, bool Flag) value)
    {
        value = default;
        return Check(name, type) && Values().TryGetValue(name, out value);
    }

    private bool Check(string name, AnimatorParameterType type)
    {
        if (!Values().TryGetValue(name, out var v))
        {
            WarnUnknown(name);
            return false;
        }
        if (v.Type == type) return true;
        Warn(name, $"Animator on '{Name}': parameter '{name}' is a {v.Type}, not a {type}");
        return false;
    }

    private void WarnUnknown(string name) => Warn(name, $"Animator on '{Name}': parameter '{name}' does not exist");

    private void Warn(string name, string message)
    {
        if (_warned.Add(name)) Log.Warning(message);
    }

    /// <summary>Current values, built from the declarations on first use (declarations may come from a file).</summary>
    private Dictionary<string, (AnimatorParameterType Type, double Number, bool Flag)> Values()
    {
        if (_values != null) return _values;
        _values = new();
        foreach (var p in _parameters)
            if (!string.IsNullOrEmpty(p?.Name)) _values[p.Name] = Initial(p);
        return _values;
    }

    private static (AnimatorParameterType, double, bool) Initial(AnimatorParameter p) => p.Type switch
    {
        AnimatorParameterType.Float => (p.Type, p.DefaultFloat, false),
        AnimatorParameterType.Int => (p.Type, p.DefaultInt, false),
        _ => (p.Type, 0d, p.DefaultBool),
    };
}
