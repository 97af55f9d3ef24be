using Kelvora.Engine.Runtime;

namespace Kelvora.Engine.Tests.Platform;

/// <summary>A fresh folder under the system temp folder, removed with everything in it on dispose.</summary>
internal sealed class TempFolder : IDisposable
{
    public string Path { get; } = Directory.CreateTempSubdirectory("kelvora-platform-").FullName;

    public string File(string name) => System.IO.Path.Combine(Path, name);

    public void Dispose() => Directory.Delete(Path, recursive: true);
}

/// <summary>Collects the log messages written while it is alive.</summary>
internal sealed class LogCapture : IDisposable
{
    private readonly List<(string Text, LogKind Kind)> _messages = new();

    public LogCapture() => Log.MessageReceived += OnMessage;

    public IReadOnlyList<string> Of(LogKind kind)
    {
        lock (_messages) return _messages.Where(m => m.Kind == kind).Select(m => m.Text).ToArray();
    }

    public void Dispose() => Log.MessageReceived -= OnMessage;

    private void OnMessage(string text, string stack, LogKind kind)
    {
        lock (_messages) _messages.Add((text, kind));
    }
}
