using System.Text;
using System.Text.Json.Nodes;
using Kelvora.Engine.Content;
using Kelvora.Engine.Inputs;
using Kelvora.Engine.Rendering;
using Kelvora.Engine.Runtime;

namespace Kelvora.Engine.Replays;

/// <summary>
/// Records a run from its start scene on into a recording file: the header (content, time, seed,
/// screen and input it starts from), then a line for each frame in which something changed (its
/// time, the input fields that changed, the screen, the results that ran), the files the game
/// read as it started, and at the end the frame count and the state digest.
/// </summary>
/// <remarks>
/// The file is written as <c>FILE.partial</c> while the run goes, a line at a time, and renamed to
/// <c>FILE</c> when the run ends, so a run that crashes leaves its frames in the partial file.
/// </remarks>
public sealed class RunRecorder : RunSession
{
    private readonly string _path;
    private readonly StreamWriter _writer;
    private readonly RecordingGate _gate;
    private readonly Dictionary<string, string> _inputBefore = new(StringComparer.Ordinal);
    private readonly HashSet<string> _kept = new(StringComparer.Ordinal);
    private JsonObject? _line;
    private float _dtBefore = float.NaN;
    private ScreenSize _screenBefore;

    /// <summary>Starts recording into <paramref name="path"/> once <paramref name="startScene"/> is loaded.</summary>
    /// <exception cref="IOException">The file cannot be created.</exception>
    /// <exception cref="UnauthorizedAccessException">The file may not be created.</exception>
    public RunRecorder(Player player, string path, string startScene) : base(player, startScene)
    {
        _path = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(_path)!);
        _writer = new StreamWriter(PartialPath, append: false, new UTF8Encoding(false));
        _gate = new RecordingGate(this);
    }

    private string PartialPath => _path + ".partial";

    private protected override void Begin()
    {
        int seed = Random.Shared.Next();
        SharedRandom.Reseed(seed);
        _screenBefore = new ScreenSize(Screen.Width, Screen.Height, Screen.Dpi);
        var header = new JsonObject
        {
            ["format"] = Recording.Format,
            ["version"] = Recording.Version,
            ["scene"] = StartScene,
            ["content"] = new JsonArray(ContentSystem.CatalogHashes.Select(c => (JsonNode?)new JsonObject { ["catalogue"] = c.Name, ["hash"] = c.Hash }).ToArray()),
            ["frame"] = Time.FrameCount,
            ["time"] = Time.TimeSinceStartAsDouble,
            ["seed"] = seed,
            ["screen"] = Recording.WriteScreen(_screenBefore),
            ["input"] = InputFields.WriteAll(Input.Current),
        };
        InputFields.WriteChanged(Input.Current, _inputBefore, new JsonObject());
        Write(header);
        MainThread.UseGate(_gate);
    }

    private protected override void FrameBegins(int frame)
    {
        WriteFrame();
        _line = new JsonObject { ["f"] = frame };
    }

    private protected override void InputSampled()
    {
        if (Time.DeltaTime != _dtBefore) _line!["dt"] = _dtBefore = Time.DeltaTime;
        InputFields.WriteChanged(Input.Current, _inputBefore, _line!);
        var screen = new ScreenSize(Screen.Width, Screen.Height, Screen.Dpi);
        if (screen != _screenBefore) _line!["screen"] = Recording.WriteScreen(_screenBefore = screen);
    }

    internal override void KeepStartFile(string path)
    {
        string name = Path.GetFileName(path);
        if (!Started || !_kept.Add(name)) return;
        byte[]? bytes = File.Exists(path) ? File.ReadAllBytes(path) : null;
        Write(new JsonObject { ["file"] = name, ["data"] = bytes == null ? null : Convert.ToBase64String(bytes) });
    }

    /// <summary>Writes the last frame and the end with <paramref name="digest"/>, and puts the recording in place.</summary>
    /// <exception cref="IOException">The recording cannot be written; its partial file stays.</exception>
    public void Finish(string? digest)
    {
        WriteFrame();
        Write(new JsonObject { ["end"] = Frame, ["digest"] = digest });
        _writer.Dispose();
        File.Move(PartialPath, _path, overwrite: true);
    }

    private void WriteFrame()
    {
        // A frame in which nothing changed needs no line: the reader repeats the frame before.
        if (_line is { Count: > 1 }) Write(_line);
        _line = null;
    }

    private void Write(JsonObject line)
    {
        _writer.WriteLine(line.ToJsonString());
        _writer.Flush();
    }

    /// <summary>Lets results through as a normal run does and notes each in the frame it runs in.</summary>
    private sealed class RecordingGate(RunRecorder recorder) : OpenGate
    {
        protected override void Taken(string? name)
        {
            if (name == null || recorder._line is not { } line) return;
            if (line["results"] is not JsonArray results) line["results"] = results = new JsonArray();
            results.Add(name);
        }
    }
}
