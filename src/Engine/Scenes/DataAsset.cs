namespace Kelvora.Engine.Scenes;

/// <summary>
/// An asset made of stored fields and a name, saved and loaded as an asset file and found by
/// address. Derive from it to author data (tile sets, rule tables); stored fields follow the same
/// rules as components: public fields and fields marked <see cref="StoredAttribute"/>.
/// </summary>
/// <remarks>
/// A derived type needs a parameterless constructor (any visibility): loading constructs it and
/// then sets the fields found in the file, so a field missing from the file keeps its
/// construction default.
/// </remarks>
public abstract class DataAsset : EngineObject
{
    private string _name = "";
    private bool _disabled;

    /// <summary>The asset's name; never null.</summary>
    public string Name
    {
        get => _name;
        set => _name = value ?? "";
    }

    /// <inheritdoc />
    public override string ToString() => $"{_name} ({GetType().Name})";

    /// <summary>
    /// Runs once when the asset is unloaded: destroyed, or the content handle that loaded it
    /// released. A derived asset drops what it cached for its users here.
    /// </summary>
    protected virtual void OnDisabled() { }

    internal void Disable()
    {
        if (_disabled) return;
        _disabled = true;
        OnDisabled();
    }
}
