/*
 * Adds itself to the static log event on construction and stores each message under a lock until
 * Dispose removes it, so a test holds it in a using statement.
 */
using Kelvora.Engine.Runtime;

namespace Kelvora.Toolkit.Tests;

/// <summary>Collects log messages written while it is alive.</summary>
public sealed class LogCapture : IDisposable
{
    public readonly List<(LogKind Kind, string Text)> Messages = new();

    public LogCapture() => Log.MessageReceived += OnMessage;

    private void OnMessage(string text, string stack, LogKind kind)
    {
        lock (Messages) Messages.Add((kind, text));
    }

    public bool Has(LogKind kind, string text) => Messages.Any(m => m.Kind == kind && m.Text == text);

    public void Dispose() => Log.MessageReceived -= OnMessage;
}
