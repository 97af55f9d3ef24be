using System.Collections.Immutable;
using System.Numerics;
using System.Text.Json.Nodes;
using Kelvora.Engine.Inputs;

namespace Kelvora.Engine.Replays;

/// <summary>
/// The fields of an input state as a recording writes them. A frame line holds only the fields
/// that changed since the frame before, so a frame with nothing new is a short line or none.
/// </summary>
internal static class InputFields
{
    private readonly record struct Field(string Name, Func<InputState, JsonNode> Write, Action<JsonNode, InputState> Read);

    private static readonly ImmutableArray<Field> All =
    [
        new("keys", s => KeyList(s.HeldKeys), (n, s) => ReadKeys(n, s.HeldKeys)),
        new("pressed", s => KeyList(s.PressedKeys), (n, s) => ReadKeys(n, s.PressedKeys)),
        new("buttons", s => Bits(s.HeldButtons), (n, s) => ReadBits(n, s.HeldButtons)),
        new("down", s => Bits(s.PressedButtons), (n, s) => ReadBits(n, s.PressedButtons)),
        new("up", s => Bits(s.ReleasedButtons), (n, s) => ReadBits(n, s.ReleasedButtons)),
        new("mouse", s => new JsonArray(s.MousePosition.X, s.MousePosition.Y), (n, s) => s.MousePosition = ReadVector(n, 0)),
        new("scroll", s => s.ScrollDelta, (n, s) => s.ScrollDelta = n.GetValue<float>()),
        new("touches", s => new JsonArray(s.Touches.Select(TouchRow).ToArray<JsonNode?>()), (n, s) => ReadTouches(n, s.Touches)),
        new("text", s => s.TypedText, (n, s) => s.TypedText = n.GetValue<string>()),
    ];

    /// <summary>Every field of <paramref name="state"/>, for the header.</summary>
    public static JsonObject WriteAll(InputState state)
    {
        var json = new JsonObject();
        foreach (var field in All) json[field.Name] = field.Write(state);
        return json;
    }

    /// <summary>Adds to <paramref name="line"/> the fields of <paramref name="state"/> that differ from <paramref name="before"/>'s, and remembers them there.</summary>
    public static void WriteChanged(InputState state, Dictionary<string, string> before, JsonObject line)
    {
        foreach (var field in All)
        {
            var node = field.Write(state);
            string text = node.ToJsonString();
            if (before.TryGetValue(field.Name, out var old) && old == text) continue;
            before[field.Name] = text;
            line[field.Name] = node;
        }
    }

    /// <summary>Sets the fields present in <paramref name="line"/> on <paramref name="state"/>; the others keep their values.</summary>
    /// <exception cref="FormatException">A field has the wrong shape or names an unknown key or phase.</exception>
    public static void Read(JsonObject line, InputState state)
    {
        foreach (var field in All)
        {
            if (line[field.Name] is not { } node) continue;
            try { field.Read(node, state); }
            catch (Exception e) when (e is InvalidOperationException or FormatException or ArgumentException or IndexOutOfRangeException)
            {
                throw new FormatException($"\"{field.Name}\" cannot be read: {e.Message}");
            }
        }
    }

    private static JsonArray KeyList(HashSet<Key> keys) => new(keys.Order().Select(k => (JsonNode?)k.ToString()).ToArray());

    private static void ReadKeys(JsonNode node, HashSet<Key> keys)
    {
        keys.Clear();
        foreach (var item in node.AsArray())
        {
            string name = item!.GetValue<string>();
            if (!Enum.TryParse<Key>(name, ignoreCase: false, out var key) || !Enum.IsDefined(key)) throw new FormatException($"no key is named '{name}'");
            keys.Add(key);
        }
    }

    private static int Bits(bool[] buttons) => (buttons[0] ? 1 : 0) | (buttons[1] ? 2 : 0) | (buttons[2] ? 4 : 0);

    private static void ReadBits(JsonNode node, bool[] buttons)
    {
        int bits = node.GetValue<int>();
        if (bits is < 0 or > 7) throw new FormatException($"{bits} is not a set of three buttons (0 to 7)");
        for (int i = 0; i < 3; i++) buttons[i] = (bits & (1 << i)) != 0;
    }

    private static Vector2 ReadVector(JsonNode node, int at) => new(node[at]!.GetValue<float>(), node[at + 1]!.GetValue<float>());

    private static JsonNode? TouchRow(Touch t) =>
        new JsonArray(t.FingerId, t.Position.X, t.Position.Y, t.DeltaPosition.X, t.DeltaPosition.Y, t.Phase.ToString());

    private static void ReadTouches(JsonNode node, List<Touch> touches)
    {
        touches.Clear();
        foreach (var row in node.AsArray())
        {
            string phaseName = row![5]!.GetValue<string>();
            if (!Enum.TryParse<TouchPhase>(phaseName, ignoreCase: false, out var phase) || !Enum.IsDefined(phase)) throw new FormatException($"no touch phase is named '{phaseName}'");
            touches.Add(new Touch(row[0]!.GetValue<int>(), ReadVector(row, 1), ReadVector(row, 3), phase));
        }
    }
}
