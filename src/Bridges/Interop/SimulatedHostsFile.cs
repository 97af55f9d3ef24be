using System.Text.Json;
using Kelvora.Engine.Runtime;
using Sdk.Ios;

namespace Kelvora.Bridges;

/// <summary>What the simulated hosts' file configures; a mini-game runtime is present only when its section is there.</summary>
/// <param name="Android">The simulated Android host.</param>
/// <param name="Ios">The simulated iOS kit.</param>
/// <param name="WeChat">The simulated WeChat mini-game runtime; null when the file has no "minigame.wx" section.</param>
/// <param name="Douyin">The simulated Douyin mini-game runtime; null when the file has no "minigame.dy" section.</param>
public sealed record SimulatedHosts(AndroidHostConfig Android, IosKitConfig Ios, MiniGameRuntimeConfig? WeChat, MiniGameRuntimeConfig? Douyin);

/// <summary>Reads the simulated hosts' file: an object with optional "android", "ios" and "minigame" sections.</summary>
public static class SimulatedHostsFile
{
    /// <summary>Reads <paramref name="path"/>; a missing file gives empty configurations (and a debug line saying so).</summary>
    /// <exception cref="JsonException">The file is not JSON of the documented form; the message names the file and the key.</exception>
    public static SimulatedHosts Read(string path)
    {
        if (!File.Exists(path))
        {
            Log.Debug($"simulated native hosts: no file \"{path}\", the hosts answer with empty configurations");
            return new SimulatedHosts(new AndroidHostConfig(), new IosKitConfig(), null, null);
        }
        return Parse(File.ReadAllText(path), path);
    }

    /// <summary>Reads the file's text; <paramref name="source"/> names it in errors.</summary>
    /// <exception cref="JsonException">The text is not JSON of the documented form.</exception>
    public static SimulatedHosts Parse(string text, string source)
    {
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(text);
        }
        catch (JsonException e)
        {
            throw new JsonException($"{source}: not JSON: {e.Message}", e);
        }
        using (document)
        {
            var reader = new Reader(source);
            JsonElement root = reader.Object(document.RootElement, "$");
            var android = root.TryGetProperty("android", out JsonElement a) ? reader.Android(a) : new AndroidHostConfig();
            var ios = root.TryGetProperty("ios", out JsonElement i) ? reader.Ios(i) : new IosKitConfig();
            MiniGameRuntimeConfig? weChat = null, douyin = null;
            if (root.TryGetProperty("minigame", out JsonElement m))
            {
                reader.Object(m, "$.minigame");
                if (m.TryGetProperty("wx", out JsonElement wx)) weChat = reader.MiniGame(wx, "$.minigame.wx");
                if (m.TryGetProperty("dy", out JsonElement dy)) douyin = reader.MiniGame(dy, "$.minigame.dy");
            }
            return new SimulatedHosts(android, ios, weChat, douyin);
        }
    }

    private sealed class Reader(string source)
    {
        public AndroidHostConfig Android(JsonElement section)
        {
            Object(section, "$.android");
            bool hostBridge = true;
            if (section.TryGetProperty("hostBridge", out JsonElement flag))
            {
                if (flag.ValueKind is not (JsonValueKind.True or JsonValueKind.False)) throw Fault("$.android.hostBridge", "must be true or false");
                hostBridge = flag.GetBoolean();
            }
            var plugins = new Dictionary<string, IReadOnlyDictionary<string, object?>>();
            if (section.TryGetProperty("plugins", out JsonElement pluginList))
            {
                foreach (JsonProperty plugin in Object(pluginList, "$.android.plugins").EnumerateObject())
                {
                    string at = $"$.android.plugins.{plugin.Name}";
                    plugins[plugin.Name] = Object(plugin.Value, at).EnumerateObject()
                        .ToDictionary(m => m.Name, m => Scalar(m.Value, $"{at}.{m.Name}"));
                }
            }
            var messages = new List<JavaMessage>();
            if (section.TryGetProperty("messages", out JsonElement messageList))
            {
                int index = 0;
                foreach (JsonElement message in Array(messageList, "$.android.messages").EnumerateArray())
                    messages.Add(Message(message, $"$.android.messages[{index++}]"));
            }
            return new AndroidHostConfig { HostBridge = hostBridge, Plugins = plugins, Messages = messages };
        }

        public IosKitConfig Ios(JsonElement section)
        {
            Object(section, "$.ios");
            var answers = new Dictionary<string, object?>();
            if (section.TryGetProperty("answers", out JsonElement answerList))
                foreach (JsonProperty answer in Object(answerList, "$.ios.answers").EnumerateObject())
                    answers[answer.Name] = Scalar(answer.Value, $"$.ios.answers.{answer.Name}");
            var events = new Dictionary<string, IReadOnlyList<IosEvent>>();
            if (section.TryGetProperty("events", out JsonElement eventList))
            {
                foreach (JsonProperty operation in Object(eventList, "$.ios.events").EnumerateObject())
                {
                    string at = $"$.ios.events.{operation.Name}";
                    int index = 0;
                    events[operation.Name] = Array(operation.Value, at).EnumerateArray()
                        .Select(e => Event(e, $"{at}[{index++}]")).ToList();
                }
            }
            return new IosKitConfig { Answers = answers, Events = events };
        }

        public MiniGameRuntimeConfig MiniGame(JsonElement section, string at)
        {
            Object(section, at);
            var answers = new Dictionary<string, string?>();
            if (section.TryGetProperty("answers", out JsonElement answerList))
                foreach (JsonProperty answer in Object(answerList, at + ".answers").EnumerateObject())
                    answers[answer.Name] = answer.Value.ValueKind switch
                    {
                        JsonValueKind.Null => null,
                        JsonValueKind.String => answer.Value.GetString(),
                        _ => throw Fault($"{at}.answers.{answer.Name}", "must be a string or null"),
                    };
            return new MiniGameRuntimeConfig { Answers = answers };
        }

        public JsonElement Object(JsonElement element, string at) =>
            element.ValueKind == JsonValueKind.Object ? element : throw Fault(at, "must be an object");

        private JsonElement Array(JsonElement element, string at) =>
            element.ValueKind == JsonValueKind.Array ? element : throw Fault(at, "must be an array");

        private JavaMessage Message(JsonElement element, string at)
        {
            Object(element, at);
            string method = Text(element, "method", at);
            string? message = element.TryGetProperty("message", out JsonElement m) ? Scalar(m, at + ".message") as string : null;
            int hashCode = element.TryGetProperty("hashCode", out JsonElement h) && Scalar(h, at + ".hashCode") is int value
                ? value : throw Fault(at + ".hashCode", "must be a whole number");
            // The callback's methods take the hash code first, then the message when they have one.
            object?[] args = element.TryGetProperty("message", out _) ? [hashCode, message] : [hashCode];
            return new JavaMessage(method, args);
        }

        private IosEvent Event(JsonElement element, string at)
        {
            Object(element, at);
            if (!element.TryGetProperty("key", out JsonElement k)) throw Fault(at + ".key", "is missing");
            OCEventKey key = k.ValueKind switch
            {
                JsonValueKind.Number when k.TryGetInt32(out int number) => (OCEventKey)number,
                JsonValueKind.String when Enum.TryParse(k.GetString(), ignoreCase: false, out OCEventKey named) => named,
                _ => throw Fault(at + ".key", $"{k.GetRawText()} is not an event name or number"),
            };
            string param = element.TryGetProperty("param", out _) ? Text(element, "param", at) : "";
            return new IosEvent(key, param);
        }

        private string Text(JsonElement element, string name, string at) =>
            element.TryGetProperty(name, out JsonElement value) && value.ValueKind == JsonValueKind.String
                ? value.GetString()! : throw Fault($"{at}.{name}", "must be a string");

        private object? Scalar(JsonElement value, string at) => value.ValueKind switch
        {
            JsonValueKind.Null => null,
            JsonValueKind.String => value.GetString(),
            JsonValueKind.True => true,
            JsonValueKind.False => false,
            JsonValueKind.Number when value.TryGetInt32(out int number) => number,
            _ => throw Fault(at, "must be null, a string, a 32-bit whole number, true or false"),
        };

        private JsonException Fault(string at, string problem) => new($"{source}: {at} {problem}");
    }
}
