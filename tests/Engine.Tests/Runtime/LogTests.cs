/*
 * Checks that log messages reach both subscribers and the log file, whatever thread they come
 * from. The test subscribes, sets a temporary file, logs one message of each tested kind, and
 * undoes both settings before it examines what arrived.
 */
using Kelvora.Engine.Runtime;

namespace Kelvora.Engine.Tests.Runtime;

public class LogTests
{
    [Fact]
    public void Subscribers_see_messages_from_every_thread_with_kind_and_stack_and_the_file_gets_them_too()
    {
        // The handler runs on the thread that logs, as the thread check below shows, so the
        // collection must accept concurrent adds.
        var seen = new System.Collections.Concurrent.ConcurrentBag<(string Text, string Stack, LogKind Kind, int Thread)>();
        Action<string, string, LogKind> watch = (t, s, k) => seen.Add((t, s, k, Environment.CurrentManagedThreadId));
        string file = Path.Combine(Path.GetTempPath(), $"kelvora-log-{Guid.NewGuid():N}.txt");
        Log.MessageReceived += watch;
        Log.SetLogFile(file);
        try
        {
            Log.Warning("from main");
            var worker = new Thread(() => Log.Error("from worker catalog_x"));
            worker.Start();
            worker.Join();
            // Thrown rather than just constructed, because an exception gets its stack trace only
            // when thrown, and the trace must name this class.
            try { throw new InvalidOperationException("thrown"); }
            catch (Exception e) { Log.Exception(e); }
            Log.Assert(1 + 1 == 3, "math");
        }
        finally
        {
            Log.MessageReceived -= watch;
            Log.SetLogFile(null);
        }
        Assert.Contains(seen, m => m.Text == "from main" && m.Kind == LogKind.Warning);
        Assert.Contains(seen, m => m.Text == "from worker catalog_x" && m.Kind == LogKind.Error && m.Thread != Environment.CurrentManagedThreadId);
        Assert.Contains(seen, m => m.Kind == LogKind.Exception && m.Text.Contains("thrown") && m.Stack.Contains(nameof(LogTests)));
        Assert.Contains(seen, m => m.Kind == LogKind.Assert && m.Text.Contains("math"));
        string written = File.ReadAllText(file);
        Assert.Contains("from worker catalog_x", written);
        Assert.Contains("thrown", written);
        File.Delete(file);
    }
}
