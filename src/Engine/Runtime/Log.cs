using System.Collections.Concurrent;
using System.Diagnostics;

namespace Kelvora.Engine.Runtime;

/// <summary>Kinds of log messages, in the order the platform numbers them.</summary>
public enum LogKind
{
    /// <summary>An error written with <see cref="Log.Error"/>; counted by the error counter.</summary>
    Error = 0,
    /// <summary>A failed assertion (<see cref="Log.Assert"/>).</summary>
    Assert = 1,
    /// <summary>A warning (<see cref="Log.Warning"/>).</summary>
    Warning = 2,
    /// <summary>An ordinary message (<see cref="Log.Debug"/>).</summary>
    Log = 3,
    /// <summary>An exception with its stack trace (<see cref="Log.Exception"/>), including unhandled faults of detached tasks.</summary>
    Exception = 4,
}

/// <summary>One message of the log stream.</summary>
public readonly record struct LogMessage(string Text, string StackTrace, LogKind Kind, DateTime Time, int ThreadId);

/// <summary>
/// The engine's log. Messages may be written from any thread; every subscriber of
/// <see cref="MessageReceived"/> sees every message, on the thread that wrote it.
/// </summary>
/// <remarks>
/// Output goes to the console (when enabled) and to a log file (when one is set). Subscribers
/// that touch scene state must hand their work to the main thread themselves, for instance with
/// <see cref="MainThread.Post"/>.
/// </remarks>
public static class Log
{
    [ProcessWide("the log: one stream, console and file for the process, written from any thread")]
    private static readonly object WriteLock = new();
    [ProcessWide("the log: one stream, console and file for the process, written from any thread")]
    private static StreamWriter? _file;
    [ProcessWide("the log: one stream, console and file for the process, written from any thread")]
    private static readonly ConcurrentQueue<LogMessage> Recent = new();
    private const int RecentCapacity = 500;

    /// <summary>Raised for every message with its text, stack trace and kind; may run on any thread.</summary>
    [field: ProcessWide("the log: one stream, console and file for the process, written from any thread")]
    public static event Action<string, string, LogKind>? MessageReceived;

    /// <summary>Whether messages are echoed on standard output (warnings and errors on standard error).</summary>
    [field: ProcessWide("the log: one stream, console and file for the process, written from any thread")]
    public static bool ConsoleOutput { get; set; } = true;

    /// <summary>Least severe kind written to the console; subscribers and the file get every kind.</summary>
    [field: ProcessWide("the log: one stream, console and file for the process, written from any thread")]
    public static bool ConsoleShowsDebug { get; set; } = true;

    /// <summary>Number of error, assertion and exception messages since start or the last <see cref="ResetCounters"/>.</summary>
    public static int ErrorCount => _errorCount;
    [ProcessWide("the log: one stream, console and file for the process, written from any thread")]
    private static int _errorCount;

    /// <summary>Sends a copy of every later message to <paramref name="path"/> (appended); null stops it.</summary>
    public static void SetLogFile(string? path)
    {
        lock (WriteLock)
        {
            _file?.Dispose();
            _file = null;
            if (path == null) return;
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            _file = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.Read)) { AutoFlush = true };
        }
    }

    /// <summary>Writes an ordinary message; null is written as "Null".</summary>
    public static void Debug(object? message) => Write(LogKind.Log, Text(message), CallerStack());
    /// <summary>Writes a warning; null is written as "Null".</summary>
    public static void Warning(object? message) => Write(LogKind.Warning, Text(message), CallerStack());
    /// <summary>Writes an error and counts it; null is written as "Null".</summary>
    public static void Error(object? message) => Write(LogKind.Error, Text(message), CallerStack());

    /// <summary>Logs an assertion failure with <paramref name="message"/> when <paramref name="condition"/> is false.</summary>
    public static void Assert(bool condition, object? message = null)
    {
        if (!condition) Write(LogKind.Assert, message == null ? "Assertion failed" : "Assertion failed: " + Text(message), CallerStack());
    }

    /// <summary>Logs an exception with its type, message and stack trace.</summary>
    public static void Exception(Exception exception) =>
        Write(LogKind.Exception, $"{exception.GetType().Name}: {exception.Message}", exception.ToString());

    /// <summary>The latest messages (at most 500), oldest first; the on-screen log viewer reads them.</summary>
    public static IReadOnlyList<LogMessage> RecentMessages() => Recent.ToArray();

    /// <summary>Sets the error count back to 0.</summary>
    public static void ResetCounters() => Interlocked.Exchange(ref _errorCount, 0);

    /// <summary>Writes one message of the given kind.</summary>
    public static void Write(LogKind kind, string text, string stackTrace)
    {
        var message = new LogMessage(text, stackTrace, kind, DateTime.Now, Environment.CurrentManagedThreadId);
        if (kind is LogKind.Error or LogKind.Assert or LogKind.Exception) Interlocked.Increment(ref _errorCount);
        Recent.Enqueue(message);
        while (Recent.Count > RecentCapacity) Recent.TryDequeue(out _);
        lock (WriteLock)
        {
            string line = $"[{message.Time:HH:mm:ss.fff}] {Label(kind)} {text}";
            if (ConsoleOutput && (ConsoleShowsDebug || kind != LogKind.Log))
            {
                if (kind == LogKind.Log) Console.Out.WriteLine(line);
                else Console.Error.WriteLine(kind == LogKind.Exception ? line + Environment.NewLine + stackTrace : line);
            }
            if (_file != null)
            {
                _file.WriteLine(line);
                if (kind is LogKind.Exception or LogKind.Error or LogKind.Assert && stackTrace.Length > 0) _file.WriteLine(stackTrace);
            }
        }
        var handlers = MessageReceived;
        if (handlers == null) return;
        foreach (Action<string, string, LogKind> handler in handlers.GetInvocationList())
        {
            try
            {
                handler(text, stackTrace, kind);
            }
            catch (System.Exception e)
            {
                // A failing subscriber must not take the log down or recurse into itself.
                lock (WriteLock) Console.Error.WriteLine("log subscriber failed: " + e);
            }
        }
    }

    private static string Label(LogKind kind) => kind switch
    {
        LogKind.Error => "ERROR",
        LogKind.Assert => "ASSERT",
        LogKind.Warning => "WARN ",
        LogKind.Exception => "EXCEPTION",
        _ => "DEBUG",
    };

    private static string Text(object? message) => message?.ToString() ?? "Null";

    private static string CallerStack() => new StackTrace(2, false).ToString();
}
