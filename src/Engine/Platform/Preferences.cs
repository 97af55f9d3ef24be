using System.Globalization;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Unicode;
using Kelvora.Engine.Runtime;

namespace Kelvora.Engine.Platform;

/// <summary>
/// Stored preferences: strings, 32-bit integers and floats by key, kept in the file
/// <see cref="FileName"/> in <see cref="Application.PersistentDataPath"/>.
/// </summary>
/// <remarks>
/// Every change is written to disk before the call returns, atomically (a temporary file, flushed,
/// then renamed over the old one), so a crash never loses or half-writes a value that was set.
/// A file that cannot be read as preferences is moved aside to "prefs.json.corrupt-" + a UTC time
/// stamp, reported with one log warning, and the store starts empty. A failed write is logged as
/// an error; the change stays in memory and goes to disk with the next write or <see cref="Save"/>.
/// The file is read on first use and again whenever <see cref="Application.PersistentDataPath"/>
/// names another folder. A key holds one kind of value: reading it as another kind gives the
/// default. Safe to use from any thread.
/// </remarks>
public static class Preferences
{
    /// <summary>Name of the preferences file in the persistent data folder.</summary>
    public const string FileName = "prefs.json";

    private static readonly JsonWriterOptions WriterOptions = new()
    {
        Indented = true,
        Encoder = JavaScriptEncoder.Create(UnicodeRanges.All),
    };

    /// <summary>The current player's values, as read from its persistent data folder; locked while used.</summary>
    internal sealed class State : PlayerModule
    {
        internal Dictionary<string, object> Values = new(StringComparer.Ordinal);
        internal string? LoadedFrom;
        internal bool Unwritten;
    }

    private static State S => Player.Module<State>();

    /// <summary>The preferences file in the current persistent data folder.</summary>
    public static string FilePath => Path.Combine(Application.PersistentDataPath, FileName);

    /// <summary>The string stored under <paramref name="key"/>, or <paramref name="defaultValue"/> when there is none or it is not a string.</summary>
    public static string GetString(string key, string defaultValue = "") => Get(key) is string s ? s : defaultValue;

    /// <summary>The integer stored under <paramref name="key"/>, or <paramref name="defaultValue"/> when there is none or it is not an integer.</summary>
    public static int GetInt(string key, int defaultValue = 0) => Get(key) is int i ? i : defaultValue;

    /// <summary>The float stored under <paramref name="key"/>, or <paramref name="defaultValue"/> when there is none or it is not a float.</summary>
    public static float GetFloat(string key, float defaultValue = 0f) => Get(key) is float f ? f : defaultValue;

    /// <summary>Stores <paramref name="value"/> under <paramref name="key"/>, replacing a value of any kind.</summary>
    public static void SetString(string key, string value) => Set(key, value ?? throw new ArgumentNullException(nameof(value)));

    /// <summary>Stores <paramref name="value"/> under <paramref name="key"/>, replacing a value of any kind.</summary>
    public static void SetInt(string key, int value) => Set(key, value);

    /// <summary>Stores <paramref name="value"/> under <paramref name="key"/>, replacing a value of any kind; NaN and infinities are kept too.</summary>
    public static void SetFloat(string key, float value) => Set(key, value);

    /// <summary>Whether a value of any kind is stored under <paramref name="key"/>.</summary>
    public static bool HasKey(string key) => Get(key) != null;

    /// <summary>Removes the value stored under <paramref name="key"/>, if any.</summary>
    public static void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (S)
        {
            if (Current().Remove(key)) Write();
        }
    }

    /// <summary>Removes every stored value.</summary>
    public static void DeleteAll()
    {
        lock (S)
        {
            Current().Clear();
            Write();
        }
    }

    /// <summary>Writes the stored values to disk. Changes are written as they are made; this retries after a failed write.</summary>
    public static void Save()
    {
        lock (S)
        {
            Current();
            Write();
        }
    }

    private static object? Get(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (S) return Current().GetValueOrDefault(key);
    }

    private static void Set(string key, object value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (S)
        {
            var values = Current();
            if (values.TryGetValue(key, out object? old) && old.Equals(value)) return;
            values[key] = value;
            Write();
        }
    }

    /// <summary>The values of the current folder's file, read when the folder is not the one last read.</summary>
    private static Dictionary<string, object> Current()
    {
        string path = FilePath;
        if (path == S.LoadedFrom) return S.Values;
        if (S.Unwritten && S.LoadedFrom != null) Write(S.LoadedFrom);
        S.Values = Read(path);
        S.LoadedFrom = path;
        S.Unwritten = false;
        return S.Values;
    }

    private static Dictionary<string, object> Read(string path)
    {
        var values = new Dictionary<string, object>(StringComparer.Ordinal);
        string text;
        try
        {
            if (!File.Exists(path)) return values;
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"cannot read preferences file {path}: {e.Message}; starting with no stored preferences");
            return values;
        }
        try
        {
            Parse(text, values);
            return values;
        }
        catch (Exception e) when (e is JsonException or FormatException)
        {
            MoveAside(path, e.Message);
            values.Clear();
            return values;
        }
    }

    private static void Parse(string text, Dictionary<string, object> values)
    {
        using var document = JsonDocument.Parse(text);
        if (document.RootElement.ValueKind != JsonValueKind.Object) throw new FormatException($"expected an object, found {document.RootElement.ValueKind}");
        foreach (JsonProperty entry in document.RootElement.EnumerateObject())
        {
            if (entry.Value.ValueKind != JsonValueKind.Object
                || !entry.Value.TryGetProperty("type", out JsonElement type) || type.ValueKind != JsonValueKind.String
                || !entry.Value.TryGetProperty("value", out JsonElement value))
                throw new FormatException($"entry \"{entry.Name}\" is not an object with a type and a value");
            values[entry.Name] = type.GetString() switch
            {
                "string" when value.ValueKind == JsonValueKind.String => value.GetString()!,
                "int" when value.ValueKind == JsonValueKind.Number && value.TryGetInt32(out int i) => i,
                "float" when value.ValueKind == JsonValueKind.Number && value.TryGetSingle(out float f) => f,
                "float" when value.ValueKind == JsonValueKind.String && value.GetString() is "NaN" or "Infinity" or "-Infinity" =>
                    float.Parse(value.GetString()!, CultureInfo.InvariantCulture),
                _ => throw new FormatException($"entry \"{entry.Name}\" has no valid value of type \"{type.GetString()}\""),
            };
        }
    }

    private static void MoveAside(string path, string reason)
    {
        string stamp = DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmssfff'Z'", CultureInfo.InvariantCulture);
        string aside = $"{path}.corrupt-{stamp}";
        for (int n = 2; File.Exists(aside); n++) aside = $"{path}.corrupt-{stamp}-{n}";
        try
        {
            File.Move(path, aside);
            Log.Warning($"preferences file {path} is unreadable ({reason}); moved it to {aside} and started with no stored preferences");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"preferences file {path} is unreadable ({reason}) and could not be moved aside ({e.Message}); started with no stored preferences");
        }
    }

    private static void Write() => Write(S.LoadedFrom!);

    private static void Write(string path)
    {
        string temporary = path + ".tmp";
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            using (var stream = new FileStream(temporary, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                using (var writer = new Utf8JsonWriter(stream, WriterOptions)) WriteValues(writer);
                stream.Flush(flushToDisk: true);
            }
            File.Move(temporary, path, overwrite: true);
            S.Unwritten = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            S.Unwritten = true;
            Log.Error($"cannot write preferences file {path}: {e.Message}; the change is kept in memory and written with the next change");
        }
    }

    private static void WriteValues(Utf8JsonWriter writer)
    {
        writer.WriteStartObject();
        foreach (var (key, value) in S.Values.OrderBy(entry => entry.Key, StringComparer.Ordinal))
        {
            writer.WriteStartObject(key);
            switch (value)
            {
                case string s:
                    writer.WriteString("type", "string");
                    writer.WriteString("value", s);
                    break;
                case int i:
                    writer.WriteString("type", "int");
                    writer.WriteNumber("value", i);
                    break;
                case float f:
                    writer.WriteString("type", "float");
                    if (float.IsFinite(f)) writer.WriteNumber("value", f);
                    else writer.WriteString("value", f.ToString(CultureInfo.InvariantCulture));
                    break;
            }
            writer.WriteEndObject();
        }
        writer.WriteEndObject();
    }
}
