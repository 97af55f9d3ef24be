namespace Kelvora.Engine.UI;

/// <summary>A push button: a press and release over it is a click, which calls the <see cref="OnClick"/> listeners.</summary>
public sealed class Button : Selectable
{
    /// <summary>Listeners called on each click.</summary>
    public UIEvent OnClick { get; } = new();

    internal override void PointerClick() => OnClick.Invoke();
}
