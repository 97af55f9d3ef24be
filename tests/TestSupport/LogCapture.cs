using Kelvora.Engine.Runtime;

namespace Kelvora.TestSupport;

/// <summary>One log message: its text, kind and the managed thread that wrote it.</summary>
public readonly record struct LoggedMessage(string Text, LogKind Kind, int ThreadId);

/// <summary>Collects the log messages written, from any thread, while it is alive.</summary>
public sealed class LogCapture : IDisposable
{
    private readonly List<LoggedMessage> _messages = new();

    /// <summary>Starts collecting.</summary>
    public LogCapture() => Log.MessageReceived += OnMessage;

    /// <summary>The messages so far, in the order they were written.</summary>
    public IReadOnlyList<LoggedMessage> Messages
    {
        get { lock (_messages) return _messages.ToArray(); }
    }

    /// <summary>The texts of the messages of <paramref name="kind"/>, in order.</summary>
    public IReadOnlyList<string> Of(LogKind kind) => Messages.Where(m => m.Kind == kind).Select(m => m.Text).ToArray();

    /// <summary>Whether a message of <paramref name="kind"/> with exactly <paramref name="text"/> was written.</summary>
    public bool Has(LogKind kind, string text) => Messages.Any(m => m.Kind == kind && m.Text == text);

    /// <summary>Forgets the messages so far.</summary>
    public void Clear()
    {
        lock (_messages) _messages.Clear();
    }

    /// <summary>Stops collecting.</summary>
    public void Dispose() => Log.MessageReceived -= OnMessage;

    private void OnMessage(string text, string stack, LogKind kind)
    {
        lock (_messages) _messages.Add(new LoggedMessage(text, kind, Environment.CurrentManagedThreadId));
    }
}
