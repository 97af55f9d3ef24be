using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Kelvora.Engine.Inputs;

namespace Kelvora.Engine.Replays;

/// <summary>The screen size a frame saw.</summary>
public readonly record struct ScreenSize(int Width, int Height, float Dpi);

/// <summary>One recorded frame: its time, its input, the screen and the results that ran in it, in order.</summary>
internal sealed record RecordedFrame(float DeltaTime, InputState Input, ScreenSize Screen, IReadOnlyList<string> Results);

/// <summary>
/// A recording read back (format "kelvora.replay", JSON lines; <c>src/Engine/Replays/README.md</c>
/// describes it): what the run started from and each of its frames, with the changes the lines
/// give already applied, so a replay reads frame N as a whole.
/// </summary>
public sealed class Recording
{
    /// <summary>The header's "format".</summary>
    public const string Format = "kelvora.replay";

    /// <summary>The newest format version this client writes and reads.</summary>
    public const int Version = 1;

    private Recording(JsonObject header, ScreenSize screen, InputState input, List<RecordedFrame> frames, Dictionary<string, byte[]?> files, string? digest, bool ended)
    {
        Scene = Text(header, "scene");
        Content = (header["content"] as JsonArray ?? throw new FormatException("\"content\" is not a list"))
            .Select(c => (Text(c!.AsObject(), "catalogue"), Text(c!.AsObject(), "hash"))).ToArray();
        StartFrame = header["frame"]?.GetValue<int>() ?? throw new FormatException("\"frame\" is missing");
        StartTime = header["time"]?.GetValue<double>() ?? throw new FormatException("\"time\" is missing");
        Seed = header["seed"]?.GetValue<int>() ?? throw new FormatException("\"seed\" is missing");
        Screen = screen;
        Input = input;
        Frames = frames;
        Files = files;
        Digest = digest;
        Ended = ended;
    }

    /// <summary>The scene whose start began the recording.</summary>
    public string Scene { get; }

    /// <summary>The catalogues loaded then, with their hashes.</summary>
    public IReadOnlyList<(string Name, string Hash)> Content { get; }

    /// <summary>The frame count when the recording began (before its first frame).</summary>
    public int StartFrame { get; }

    /// <summary>The game time when the recording began, in seconds.</summary>
    public double StartTime { get; }

    /// <summary>The seed of <see cref="Runtime.SharedRandom"/> from the first frame on.</summary>
    public int Seed { get; }

    /// <summary>The screen of the frame before the first.</summary>
    public ScreenSize Screen { get; }

    /// <summary>The input state of the frame before the first, from which the first frame's presses count.</summary>
    public InputState Input { get; }

    internal IReadOnlyList<RecordedFrame> Frames { get; }

    /// <summary>Number of frames recorded.</summary>
    public int FrameCount => Frames.Count;

    /// <summary>The files the game read as it started, by name; null for one that did not exist.</summary>
    public IReadOnlyDictionary<string, byte[]?> Files { get; }

    /// <summary>The state digest at the end of the recorded run; null when the run kept none or did not end.</summary>
    public string? Digest { get; }

    /// <summary>Whether the recording was closed by its run; false for one cut off (a crash), whose frames still replay.</summary>
    public bool Ended { get; }

    /// <summary>Reads a recording.</summary>
    /// <exception cref="ReplayException">Refused: the file cannot be read, is no recording, is of a newer format, or is malformed (the message names the line).</exception>
    public static Recording Read(string path)
    {
        string[] lines;
        try { lines = File.ReadAllLines(path, Encoding.UTF8); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ReplayException(ReplayFailure.Refused, $"the recording '{path}' cannot be read: {e.Message}");
        }
        int at = 0;
        try
        {
            var header = Parse(lines.Length > 0 ? lines[0] : "") ?? throw new FormatException("it is empty");
            if (header["format"]?.GetValue<string>() != Format) throw new ReplayException(ReplayFailure.Refused, $"'{path}' is not a recording (its first line is no \"{Format}\" header)");
            int version = header["version"]?.GetValue<int>() ?? throw new FormatException("the header has no \"version\"");
            if (version > Version)
                throw new ReplayException(ReplayFailure.Refused, $"the recording '{path}' is of format version {version}, newer than this client reads ({Version}): replay it with the client that made it or a newer one");
            if (version < 1) throw new FormatException($"version {version} is not a format version");

            var frames = new List<RecordedFrame>();
            var files = new Dictionary<string, byte[]?>(StringComparer.Ordinal);
            var start = new InputState();
            InputFields.Read(header["input"] as JsonObject ?? throw new FormatException("\"input\" is missing"), start);
            var startScreen = ReadScreen(header["screen"] ?? throw new FormatException("\"screen\" is missing"));
            var input = Copy(start);
            var screen = startScreen;
            float dt = 0;
            string? digest = null;
            bool ended = false;
            for (at = 1; at < lines.Length; at++)
            {
                if (lines[at].Length == 0) continue;
                if (ended) throw new FormatException("a line follows the end");
                JsonObject? line;
                try { line = Parse(lines[at]); }
                catch (JsonException) when (at == lines.Length - 1)
                {
                    // A run that stopped mid-write leaves its last line cut short; the frames before it stand.
                    break;
                }
                if (line == null) throw new FormatException("not a JSON object");
                if (line["file"] is { } file)
                {
                    string? data = line["data"]?.GetValue<string>();
                    files[file.GetValue<string>()] = data == null ? null : Convert.FromBase64String(data);
                }
                else if (line["end"] is { } end)
                {
                    int count = end.GetValue<int>();
                    if (count < frames.Count) throw new FormatException($"the end says {count} frames, but {frames.Count} are recorded");
                    while (frames.Count < count) frames.Add(frames.Count > 0 ? frames[^1] with { Results = [] } : new RecordedFrame(dt, Copy(input), screen, []));
                    digest = line["digest"]?.GetValue<string>();
                    ended = true;
                }
                else
                {
                    int number = line["f"]?.GetValue<int>() ?? throw new FormatException("neither a frame, a file nor the end");
                    if (number <= frames.Count) throw new FormatException($"frame {number} comes after frame {frames.Count}");
                    // Frames with no line repeat the frame before, with no results.
                    while (frames.Count < number - 1) frames.Add(new RecordedFrame(dt, Copy(input), screen, []));
                    if (line["dt"] is { } step) dt = step.GetValue<float>();
                    if (!(dt >= 0) || !float.IsFinite(dt)) throw new FormatException($"frame time {dt} is not a time");
                    InputFields.Read(line, input);
                    if (line["screen"] is { } size) screen = ReadScreen(size);
                    var results = (line["results"] as JsonArray)?.Select(r => r!.GetValue<string>()).ToArray() ?? [];
                    frames.Add(new RecordedFrame(dt, Copy(input), screen, results));
                }
            }
            at = 0;
            return new Recording(header, startScreen, start, frames, files, digest, ended);
        }
        catch (Exception e) when (e is FormatException or JsonException or InvalidOperationException or KeyNotFoundException or IndexOutOfRangeException or ArgumentException)
        {
            throw new ReplayException(ReplayFailure.Refused, $"the recording '{path}' is damaged: line {at + 1}: {e.Message}");
        }
    }

    private static JsonObject? Parse(string line) => JsonNode.Parse(line) as JsonObject;

    private static InputState Copy(InputState state)
    {
        var copy = new InputState();
        copy.CopyFrom(state);
        return copy;
    }

    private static string Text(JsonObject json, string name) => json[name]?.GetValue<string>() ?? throw new FormatException($"\"{name}\" is missing");

    internal static JsonArray WriteScreen(ScreenSize size) => new(size.Width, size.Height, size.Dpi);

    private static ScreenSize ReadScreen(JsonNode node)
    {
        var size = new ScreenSize(node[0]!.GetValue<int>(), node[1]!.GetValue<int>(), node[2]!.GetValue<float>());
        if (size.Width <= 0 || size.Height <= 0 || !(size.Dpi > 0)) throw new FormatException($"screen {size.Width}x{size.Height} at {size.Dpi} dpi is not a screen");
        return size;
    }
}
