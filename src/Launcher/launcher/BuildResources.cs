using System.Text.Json;
using Kelvora.Engine.Platform;
using Kelvora.Engine.Serialization;

namespace Kelvora.Launcher;

/// <summary>Reads the launcher's JSON configuration texts into records, with errors that name the text.</summary>
internal static class BuildResources
{
    /// <summary>The built-in text resource <paramref name="name"/> read as a <typeparamref name="T"/>.</summary>
    /// <exception cref="InvalidDataException">The resource is missing, empty, or not JSON of the shape of <typeparamref name="T"/>.</exception>
    public static T ReadBuiltIn<T>(string name)
    {
        string text = BuiltInResources.LoadText(name)
            ?? throw new InvalidDataException($"built-in resource \"{name}\" is missing");
        return Parse<T>(text, $"built-in resource \"{name}\"");
    }

    /// <summary><paramref name="text"/> read as a <typeparamref name="T"/>; <paramref name="source"/> names it in errors.</summary>
    /// <exception cref="InvalidDataException">The text is empty, the JSON literal null, or not JSON of the shape of <typeparamref name="T"/>.</exception>
    public static T Parse<T>(string text, string source)
    {
        if (string.IsNullOrWhiteSpace(text)) throw new InvalidDataException($"{source} is empty");
        try
        {
            object? record = JsonRecord.FromJson(text, typeof(T));
            return record is T value ? value : throw new InvalidDataException($"{source} holds no {typeof(T).Name} object");
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"{source} is not a valid {typeof(T).Name}: {e.Message}", e);
        }
    }
}
