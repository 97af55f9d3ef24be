using Kelvora.ContentServer;

using System.Runtime.InteropServices;

// Prints one line per answered request. Stops on SIGTERM or SIGINT (Ctrl+C), finishing answers in flight.
// Exit codes: 0 stopped (or --help), 2 bad arguments.
const string Usage = "usage: ContentServer --root DIR [--versions FILE] [--port N] [--latency-ms N] [--bandwidth BYTES_PER_S] [--error-status CODE] [--drop-after BYTES] [--corrupt] [--gzip-bomb FILE] [--fault-path TEXT] [--fault-count N]";
const string Help = Usage + """


      --root DIR           folder whose files are served (the content build's server folder)
      --versions FILE      versions file answering /version?key=KEY (one reply object per key)
      --port N             port on 127.0.0.1 to listen on (default 0: a free one)
    Faults, for drills (file answers only; version replies only by --gzip-bomb):
      --latency-ms N       wait N ms before each answer
      --bandwidth B        send at most B body bytes per second per answer
      --error-status CODE  answer with this HTTP status instead of the file
      --drop-after BYTES   drop the connection after this many body bytes
      --corrupt            flip one byte in the middle of each served file
      --gzip-bomb FILE     answer with FILE, a gzip body, as "Content-Encoding: gzip"
      --fault-path TEXT    fault only the requests whose path contains TEXT
      --fault-count N      give the error, the drop, the corruption or the bandwidth limit to N answers only
      -h, --help           show this text
    Stops on SIGTERM or SIGINT (Ctrl+C), finishing the answers in flight.
    """;
if (args is ["--help"] or ["-h"])
{
    Console.WriteLine(Help);
    return 0;
}
ContentServer server;
try
{
    var values = new Dictionary<string, string>(StringComparer.Ordinal);
    bool corrupt = false;
    string[] withValue = ["--root", "--versions", "--port", "--latency-ms", "--bandwidth", "--error-status", "--drop-after", "--gzip-bomb", "--fault-path", "--fault-count"];
    for (int i = 0; i < args.Length; i++)
    {
        if (args[i] == "--corrupt") { corrupt = true; continue; }
        if (!withValue.Contains(args[i])) throw new ArgumentException($"unknown argument '{args[i]}'");
        if (i + 1 >= args.Length) throw new ArgumentException($"'{args[i]}' needs a value");
        values[args[i]] = args[++i];
    }
    if (!values.TryGetValue("--root", out var root)) throw new ArgumentException("'--root' is missing");
    long Number(string name, long fallback) =>
        !values.TryGetValue(name, out var text) ? fallback
        : long.TryParse(text, out long n) && n >= 0 ? n
        : throw new ArgumentException($"'{name}' needs a whole number, not '{text}'");
    server = new ContentServer(root, values.GetValueOrDefault("--versions"), (int)Number("--port", 0));
    server.Faults.PathFilter = values.GetValueOrDefault("--fault-path");
    server.Faults.LatencyMilliseconds = (int)Number("--latency-ms", 0);
    server.Faults.BytesPerSecond = Number("--bandwidth", 0);
    server.Faults.ErrorStatus = (int)Number("--error-status", 0);
    server.Faults.DropAfterBytes = values.ContainsKey("--drop-after") ? Number("--drop-after", -1) : -1;
    server.Faults.CorruptBytes = corrupt;
    if (values.TryGetValue("--gzip-bomb", out var bomb))
        server.Faults.CompressionBomb = File.Exists(bomb) ? Path.GetFullPath(bomb) : throw new ArgumentException($"'--gzip-bomb' file '{bomb}' does not exist");
    if (values.ContainsKey("--fault-count"))
    {
        int count = (int)Number("--fault-count", 0);
        server.Faults.Limit(errors: count, drops: count, corruptions: count, slowed: count);
    }
}
catch (ArgumentException e)
{
    Console.Error.WriteLine($"ContentServer: {e.Message}");
    Console.Error.WriteLine(Usage);
    return 2;
}

// Asynchronous continuations keep the shutdown code below from running inside the signal handler.
var stopped = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
void Stop(PosixSignalContext signal)
{
    // Suppresses the default termination, which would end the process before the server is
    // disposed.
    signal.Cancel = true;
    // A second signal finds the task already completed; SetResult would throw then.
    stopped.TrySetResult();
}
using var onTerm = PosixSignalRegistration.Create(PosixSignal.SIGTERM, Stop);
using var onInt = PosixSignalRegistration.Create(PosixSignal.SIGINT, Stop);
server.Served += request => Console.WriteLine($"served {request.Path} range={request.Range ?? "-"} status={request.Status} bytes={request.BodyBytes}");
await server.StartAsync();
Console.WriteLine($"ContentServer listening on {server.BaseUrl}");
await stopped.Task;
Console.WriteLine("ContentServer stopping: finishing the answers in flight");
await server.DisposeAsync();
Console.WriteLine("ContentServer stopped");
return 0;
