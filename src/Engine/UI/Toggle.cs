using Kelvora.Engine.Scenes;

namespace Kelvora.Engine.UI;

/// <summary>An on/off switch: a click flips <see cref="IsOn"/>. Its check mark graphic is enabled exactly while it is on.</summary>
public sealed class Toggle : Selectable
{
    [Stored] private bool _isOn;
    [Stored] private Graphic? _graphic;

    /// <summary>Listeners called with the new state whenever <see cref="IsOn"/> changes.</summary>
    public UIEvent<bool> OnValueChanged { get; } = new();

    /// <summary>The check mark shown while the toggle is on; may be null.</summary>
    public Graphic? Graphic
    {
        get => _graphic;
        set
        {
            _graphic = value;
            ShowState();
        }
    }

    /// <summary>The state; setting a different state updates the check mark and calls the listeners.</summary>
    public bool IsOn
    {
        get => _isOn;
        set
        {
            if (_isOn == value) return;
            _isOn = value;
            ShowState();
            OnValueChanged.Invoke(value);
        }
    }

    /// <summary>Sets the state and the check mark without calling the listeners.</summary>
    public void SetIsOnWithoutNotify(bool value)
    {
        _isOn = value;
        ShowState();
    }

    internal override void PointerClick() => IsOn = !IsOn;

    /// <inheritdoc/>
    protected override void OnCreated()
    {
        base.OnCreated();
        ShowState();
    }

    private void ShowState()
    {
        if (_graphic.Alive() is { } g) g.Enabled = _isOn;
    }
}
