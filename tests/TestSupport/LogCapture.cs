using Kelvora.Engine.Runtime;

namespace Kelvora.TestSupport;

/// <summary>One log message: its text, kind and the managed thread that wrote it.</summary>
public readonly record struct LoggedMessage(string Text, LogKind Kind, int ThreadId);

/// <summary>
/// Collects the log messages written while it is alive by the async flow that created it: the
/// test, and the threads and tasks it started. The log is the process's, so this is what keeps
/// apart the messages of tests running side by side.
/// </summary>
public sealed class LogCapture : IDisposable
{
    private readonly List<LoggedMessage> _messages = new();
    private readonly AsyncLocal<bool> _inFlow = new();

    /// <summary>Starts collecting the calling flow's messages.</summary>
    public LogCapture()
    {
        _inFlow.Value = true;
        Log.MessageReceived += OnMessage;
    }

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
        if (!_inFlow.Value) return;
        lock (_messages) _messages.Add(new LoggedMessage(text, kind, Environment.CurrentManagedThreadId));
    }
}
