namespace Kelvora.Engine.Serialization;

/// <summary>Where a reader or writer is in a file, so that every error can say so.</summary>
internal sealed class FileContext(string file)
{
    private readonly List<string> _fieldPath = new();

    public string File { get; } = file;
    public string? ObjectPath { get; set; }
    public string? Component { get; set; }

    /// <summary>What <see cref="Component"/> is called in messages: "component" or "data asset".</summary>
    public string ComponentLabel { get; init; } = "component";

    public string? FieldPath => _fieldPath.Count == 0 ? null : string.Concat(_fieldPath);

    public void EnterField(string name) => _fieldPath.Add(_fieldPath.Count == 0 ? name : "." + name);

    public void EnterIndex(int index) => _fieldPath.Add($"[{index}]");

    public void Leave() => _fieldPath.RemoveAt(_fieldPath.Count - 1);

    public void ClearField() => _fieldPath.Clear();

    public SceneFileException Error(string message, Exception? inner = null)
    {
        var where = new List<string>();
        if (ObjectPath != null) where.Add($"object '{ObjectPath}'");
        if (Component != null) where.Add($"{ComponentLabel} {Component}");
        if (FieldPath is { } field) where.Add($"field '{field}'");
        string text = where.Count == 0 ? $"{File}: {message}" : $"{File}: {string.Join(", ", where)}: {message}";
        return new SceneFileException(text, File, ObjectPath, Component, FieldPath, inner: inner);
    }
}
