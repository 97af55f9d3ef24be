/*
 * Tests WebRequest from sending to its final result, against a loopback server, local files and
 * zip entries. A test usually builds a request, passes it to Run, which sends it and steps the
 * player until the operation is done, and then checks result, status code, error and data.
 * Stepping matters because completion reaches the request during a player step. The server is
 * shared by the tests of the class, while each test has its own player and temporary folder.
 * Further tests cover cancelling, awaiting and yielding a request.
 */
using System.IO.Compression;
using Kelvora.Engine.Net;
using Kelvora.Engine.Runtime;
using Kelvora.Engine.Scenes;

namespace Kelvora.Engine.Tests.Net;

public sealed class WebRequestTests : IClassFixture<LoopbackServer>, IDisposable
{
    private readonly LoopbackServer _server;
    private readonly Player _player = new(0.02f);
    private readonly string _folder = Directory.CreateTempSubdirectory("kelvora-net-").FullName;

    public WebRequestTests(LoopbackServer server) => _server = server;

    /// <summary>
    /// Requests that write into the folder must have ended by now, which is why tests wait for
    /// completion before they return.
    /// </summary>
    public void Dispose() => Directory.Delete(_folder, recursive: true);

    private void StepUntil(Func<bool> condition, double seconds = 10) => FrameStepper.StepUntil(_player, condition, "the request", seconds);

    /// <summary>
    /// Sends the request and steps frames until it finishes, whether it succeeded or not, so
    /// callers check Result themselves. Options such as Timeout or MaxBytes must be set before this
    /// call.
    /// </summary>
    private WebRequest Run(WebRequest request)
    {
        var operation = request.SendWebRequest();
        StepUntil(() => operation.IsDone);
        Assert.True(request.IsDone);
        return request;
    }

    /// <summary>
    /// Puts result, code and error into one string, so a failed comparison shows all three. A
    /// successful file read gives "Success 0 ''", as no HTTP status is involved.
    /// </summary>
    private static string Describe(WebRequest r) => $"{r.Result} {r.ResponseCode} '{r.Error}'";

    [Fact]
    public void Get_keeps_text_and_bytes_in_memory()
    {
        using var text = Run(WebRequest.Get(_server["/text"]));
        Assert.Equal((WebRequestResult.Success, 200L, ""), (text.Result, text.ResponseCode, text.Error));
        Assert.Equal(LoopbackServer.Text, text.Text);

        using var bytes = Run(WebRequest.Get(_server["/bytes"]));
        Assert.Equal(LoopbackServer.Bytes, bytes.Data);
        Assert.Equal(LoopbackServer.Bytes.Length, bytes.DownloadedBytes);
        Assert.Equal(1f, bytes.DownloadProgress);
        Assert.Equal(1f, bytes.Operation!.Progress);
    }

    [Fact]
    public void Request_headers_are_sent_and_a_later_value_replaces_an_earlier_one()
    {
        using var request = WebRequest.Get(_server["/echo-headers"]);
        request.SetRequestHeader("X-Probe", "first");
        // The different casing checks that header names are matched without regard to case: the
        // echo must hold only "second", not both values.
        request.SetRequestHeader("x-probe", "second");
        request.SetRequestHeader("Cache-Control", "no-cache");
        Run(request);
        Assert.Equal("probe=second;cache=no-cache", request.Text);
    }

    /// <summary>
    /// Line breaks in a value could start a new header, a space is not allowed in a name, and
    /// Content-Type is a content header in .NET rather than a request header. The error appears at
    /// the setter, before anything is sent, and names the header.
    /// </summary>
    [Theory]
    [InlineData("X-Probe", "a\r\nX-Injected: 1")]
    [InlineData("X-Probe", "a\nb")]
    [InlineData("Bad Name", "a")]
    [InlineData("Content-Type", "text/plain")]
    public void Unusable_headers_are_refused_when_set(string name, string value)
    {
        using var request = WebRequest.Get(_server["/text"]);
        var e = Assert.Throws<ArgumentException>(() => request.SetRequestHeader(name, value));
        Assert.Contains(name, e.Message);
    }

    [Fact]
    public void Configuration_is_fixed_once_sent_and_a_request_is_sent_only_once()
    {
        using var request = WebRequest.Get(_server["/text"]);
        // The limits are tested from both sides: -1 and one above MaxTimeout are refused, and
        // MaxTimeout itself is accepted. All three come before sending, because afterwards the
        // setter throws for a different reason.
        Assert.Throws<ArgumentOutOfRangeException>(() => request.Timeout = -1);
        Assert.Throws<ArgumentOutOfRangeException>(() => request.Timeout = WebRequest.MaxTimeout + 1);
        request.Timeout = WebRequest.MaxTimeout;
        Run(request);
        Assert.Throws<InvalidOperationException>(() => request.SendWebRequest());
        Assert.Throws<InvalidOperationException>(() => request.SetRequestHeader("X-Probe", "late"));
        Assert.Throws<InvalidOperationException>(() => request.Timeout = 5);
    }

    /// <summary>
    /// The server holds "/slow" for 30 seconds against a timeout of 1, so the timeout ends the
    /// request. The code stays 0 because no response headers arrived.
    /// </summary>
    [Fact]
    public void A_request_that_runs_out_of_time_is_a_connection_error()
    {
        using var request = WebRequest.Get(_server["/slow"]);
        request.Timeout = 1;
        Run(request);
        Assert.Equal("ConnectionError 0 'Request timeout'", Describe(request));
    }

    [Fact]
    public void An_error_status_is_a_protocol_error_with_its_code_status_line_and_body()
    {
        using var request = Run(WebRequest.Get(_server["/missing"]));
        Assert.Equal("ProtocolError 404 'HTTP/1.1 404 Not Found'", Describe(request));
        // The body of an error answer stays readable, so a caller can show the server's own
        // explanation.
        Assert.Equal("no such thing", request.Text);
    }

    /// <summary>
    /// These failures are reported through Result and Error after the request has run. Neither Get
    /// nor SendWebRequest may throw for a bad address.
    /// </summary>
    [Theory]
    [InlineData("/drop", "Failed to receive data")]
    [InlineData("refused", "Cannot connect to destination host")]
    [InlineData("ftp://127.0.0.1/x", "Unsupported URL 'ftp://127.0.0.1/x': expected http, https, file or jar:file")]
    [InlineData("http://", "Malformed URL 'http://'")]
    public void Broken_transfers_and_unusable_addresses_are_connection_errors(string address, string error)
    {
        using var refusing = new HeldPort();
        // The order of the arms matters: the word "refused" is replaced by an address on the held
        // port, a leading slash means a path on the test server, and anything else is used
        // unchanged as the URL.
        string url = address switch
        {
            "refused" => refusing.BaseUrl + "/text",
            _ when address.StartsWith('/') => _server[address],
            _ => address,
        };
        using var request = Run(WebRequest.Get(url));
        Assert.Equal(WebRequestResult.ConnectionError, request.Result);
        Assert.Equal(error, request.Error);
    }

    /// <summary>
    /// Writes a small zip holding a picture and a JSON file, and returns its path. The archive is
    /// disposed on return, which writes the central directory, so callers get a complete file.
    /// </summary>
    private string MakePackage()
    {
        string package = Path.Combine(_folder, "game.apk");
        using var zip = ZipFile.Open(package, ZipArchiveMode.Create);
        // An archive in Create mode allows one open entry at a time, so this stream has to close
        // before the next entry is created.
        using (var entry = zip.CreateEntry("assets/splash.png").Open()) entry.Write(_server.Png);
        using (var entry = zip.CreateEntry("assets/buildconfig.json").Open()) entry.Write("{\"a\":1}"u8);
        return package;
    }

    [Fact]
    public void File_and_package_entry_addresses_read_local_data()
    {
        // The space and the '#' check that the path is taken literally. Read as an ordinary URL,
        // everything after '#' would be a fragment and the file would not be found.
        string file = Path.Combine(_folder, "with space #1.json");
        File.WriteAllText(file, "{\"b\":2}");
        string package = MakePackage();

        using var local = Run(WebRequest.Get("file://" + file));
        Assert.Equal("Success 0 ''", Describe(local));
        Assert.Equal("{\"b\":2}", local.Text);

        using var entry = Run(WebRequest.Get($"jar:file://{package}!/assets/buildconfig.json"));
        Assert.Equal("Success 0 ''", Describe(entry));
        Assert.Equal("{\"a\":1}", entry.Text);

        using var picture = Run(WebRequest.GetTexture($"jar:file://{package}!/assets/splash.png"));
        Assert.Equal(LoopbackServer.PngSample().Pixels, picture.Texture!.Pixels);
    }

    /// <summary>
    /// Each case fails at a different stage: a missing file, a missing archive, a missing entry in
    /// a good archive, and a file that exists but is no zip. The message must name the path
    /// concerned.
    /// </summary>
    [Theory]
    [InlineData("file://{folder}/absent.json", "Cannot open file '{folder}/absent.json': not found")]
    [InlineData("jar:file://{folder}/absent.apk!/assets/splash.png", "Cannot open archive '{folder}/absent.apk': not found")]
    [InlineData("jar:file://{package}!/assets/absent.png", "Entry 'assets/absent.png' not found in archive '{package}'")]
    [InlineData("jar:file://{folder}/with space #1.json!/x", "Cannot open archive '{folder}/with space #1.json': ")]
    public void Missing_local_files_archives_and_entries_are_connection_errors_naming_them(string url, string error)
    {
        File.WriteAllText(Path.Combine(_folder, "with space #1.json"), "not a zip");
        string package = MakePackage();
        // Attribute arguments must be constants, so the cases carry placeholders that are filled
        // in once the temporary paths are known.
        string Fill(string s) => s.Replace("{folder}", _folder).Replace("{package}", package);

        using var request = Run(WebRequest.Get(Fill(url)));
        Assert.Equal(WebRequestResult.ConnectionError, request.Result);
        // Only the start is compared, because in the last case a further explanation follows the
        // colon.
        Assert.StartsWith(Fill(error), request.Error);
    }

    [Fact]
    public void A_download_into_a_file_appears_whole_and_creates_missing_folders()
    {
        // The folder "aa" does not exist yet, so the download has to create it.
        string target = Path.Combine(_folder, "aa", "settings_x.json");
        using var request = Run(WebRequest.GetFile(_server["/bytes"], target));
        Assert.Equal("Success 200 ''", Describe(request));
        Assert.Equal(LoopbackServer.Bytes, File.ReadAllBytes(target));
        Assert.Null(request.Data);
        // The target must be the only file in its folder, so a temporary file left beside it would
        // fail the test. Data is null because the body went to disk rather than memory.
        Assert.Equal(new[] { target }, Directory.GetFiles(Path.GetDirectoryName(target)!));
    }

    /// <summary>
    /// Covers an error status, a body cut off halfway and a timeout. In each case the old content
    /// must survive and no partial file may remain, so the target can be replaced only after a
    /// complete download.
    /// </summary>
    [Theory]
    [InlineData("/missing", WebRequestResult.ProtocolError)]
    [InlineData("/drop", WebRequestResult.ConnectionError)]
    [InlineData("/slow", WebRequestResult.ConnectionError)]
    public void A_failed_download_into_a_file_leaves_the_folder_as_it_was(string path, WebRequestResult result)
    {
        string target = Path.Combine(_folder, "catalog.bundle");
        File.WriteAllText(target, "old");
        using var request = WebRequest.GetFile(_server[path], target);
        // Needed for "/slow", which would otherwise hold the test for much longer.
        request.Timeout = 1;
        Run(request);
        Assert.Equal(result, request.Result);
        Assert.Equal(new[] { target }, Directory.GetFiles(_folder));
        Assert.Equal("old", File.ReadAllText(target));
    }

    [Fact]
    public void A_file_that_cannot_be_written_is_a_data_processing_error()
    {
        // A file stands where the target's parent folder would have to be, so that folder cannot
        // be created. The transfer itself is fine, which is why the result is a data processing
        // error and not a connection error.
        string blocker = Path.Combine(_folder, "blocker");
        File.WriteAllText(blocker, "a file where a folder is needed");
        using var request = Run(WebRequest.GetFile(_server["/bytes"], Path.Combine(blocker, "out.bin")));
        Assert.Equal(WebRequestResult.DataProcessingError, request.Result);
        Assert.StartsWith($"Cannot write file '{Path.Combine(blocker, "out.bin")}'", request.Error);
    }

    [Fact]
    public void Progress_and_byte_count_move_while_the_body_arrives()
    {
        using var request = WebRequest.Get(_server["/gated"]);
        var operation = request.SendWebRequest();
        // The server stops after 1000 of the 2000 announced bytes, so this state lasts until the
        // gate opens and the test does not depend on timing.
        StepUntil(() => request.DownloadedBytes == LoopbackServer.GatedHalf);
        // One more frame shows that the request stays in progress while the body is incomplete.
        // Progress is then 1000 / 2000 = 0.5.
        _player.Step();
        Assert.False(request.IsDone);
        Assert.Equal(WebRequestResult.InProgress, request.Result);
        Assert.Equal(0.5f, request.DownloadProgress);
        Assert.Equal(0.5f, operation.Progress);

        _server.OpenGate();
        StepUntil(() => operation.IsDone);
        Assert.Equal((WebRequestResult.Success, 2 * LoopbackServer.GatedHalf, 1f), (request.Result, request.Data!.Length, request.DownloadProgress));
    }

    [Fact]
    public void Disposing_a_running_request_cancels_it_and_drops_the_partial_file()
    {
        string target = Path.Combine(_folder, "new_game_release.apk");
        var request = WebRequest.GetFile(_server["/gated"], target);
        var operation = request.SendWebRequest();
        // Waits for the first bytes so that the request is cancelled in the middle of the body.
        // That is also why the expected code is 200: the headers had already arrived.
        StepUntil(() => request.DownloadedBytes > 0);
        request.Dispose();
        // Dispose does not have to finish the operation at once, so frames are stepped until the
        // cancellation is reported. Only then is the folder checked for leftovers.
        StepUntil(() => operation.IsDone);
        Assert.Equal("ConnectionError 200 'Request aborted'", Describe(request));
        Assert.Empty(Directory.GetFiles(_folder));
        Assert.Throws<ObjectDisposedException>(() => request.SendWebRequest());
    }

    [Fact]
    public void A_texture_request_decodes_the_body_and_refuses_a_body_that_is_no_picture()
    {
        using var picture = Run(WebRequest.GetTexture(_server["/image.png"]));
        Assert.Equal(WebRequestResult.Success, picture.Result);
        Assert.Equal(LoopbackServer.PngSample().Pixels, picture.Texture!.Pixels);

        using var text = Run(WebRequest.GetTexture(_server["/text"]));
        Assert.Equal(WebRequestResult.DataProcessingError, text.Result);
        Assert.Null(text.Texture);
        Assert.StartsWith("Cannot decode image: ", text.Error);

        // An error status takes precedence over decoding: the body "no such thing" is no picture
        // either, yet the result is the protocol error.
        using var missing = Run(WebRequest.GetTexture(_server["/missing"]));
        Assert.Equal("ProtocolError 404 'HTTP/1.1 404 Not Found'", Describe(missing));
    }

    [Fact]
    public void Completion_is_published_on_the_main_thread_in_a_later_frame()
    {
        string file = Path.Combine(_folder, "a.txt");
        File.WriteAllText(file, "x");
        using var request = WebRequest.Get("file://" + file);
        request.SendWebRequest();
        // Waits until the completion has been posted without stepping the player. The work is then
        // finished, but the request must still look unfinished.
        FrameStepper.WaitForPosted("the request's completion");
        Assert.False(request.IsDone);
        Assert.Null(request.Text);
        // A single step publishes the completion, and IsDone and Text change together in it.
        _player.Step();
        Assert.True(request.IsDone);
        Assert.Equal("x", request.Text);
    }

    /// <summary>
    /// Success and failure run one after the other in the same flow. The first await must return on
    /// the thread that steps the player, and the second must throw an exception carrying the
    /// result, code and error as well as the method and URL.
    /// </summary>
    [Fact]
    public void An_await_throws_for_an_unsuccessful_request_and_resumes_on_the_main_thread()
    {
        int mainThread = Environment.CurrentManagedThreadId;
        var seen = new List<string>();
        async Task Flow()
        {
            using var ok = WebRequest.Get(_server["/text"]);
            await ok.SendWebRequest();
            seen.Add($"{ok.Text} main={Environment.CurrentManagedThreadId == mainThread}");
            using var missing = WebRequest.Get(_server["/missing"]);
            try
            {
                await missing.SendWebRequest();
                seen.Add("no throw");
            }
            catch (WebRequestException e)
            {
                seen.Add($"{e.Result} {e.ResponseCode} {e.Error} | {e.Message}");
            }
        }
        // Flow runs on this thread up to its first unfinished await. The steps that follow let it
        // resume.
        var task = Flow();
        StepUntil(() => task.IsCompleted);
        // Passing the exception text as the message shows what went wrong inside the flow if the
        // task has failed.
        Assert.True(task.IsCompletedSuccessfully, task.Exception?.ToString());
        Assert.Equal(new[]
        {
            $"{LoopbackServer.Text} main=True",
            $"ProtocolError 404 HTTP/1.1 404 Not Found | GET {_server["/missing"]} failed (ProtocolError): HTTP/1.1 404 Not Found",
        }, seen);
    }

    /// <summary>
    /// A component whose routine sends a request and records the outcome, so the test can see what
    /// state the request is in when the routine resumes.
    /// </summary>
    public sealed class Downloader : Behaviour
    {
        public readonly List<string> Seen = new();

        public System.Collections.IEnumerator Fetch(string url)
        {
            using var request = WebRequest.Get(url);
            request.Timeout = 5;
            // Yielding the operation suspends the routine until the request has ended. A failed
            // request does not throw here, unlike with await, so the line after it runs in both
            // cases.
            yield return request.SendWebRequest();
            Seen.Add($"{request.Result} {request.Text}");
        }
    }

    [Fact]
    public void A_routine_yields_a_request_and_resumes_once_it_is_done()
    {
        var downloader = new SceneObject("Mgr").AddComponent<Downloader>();
        var routine = downloader.StartRoutine(downloader.Fetch(_server["/text"]));
        var missing = downloader.StartRoutine(downloader.Fetch(_server["/missing"]));
        StepUntil(() => routine.IsDone && missing.IsDone);
        // Both routines run at the same time and may finish in either order, so the entries are
        // sorted before comparing. "ProtocolError" sorts before "Success".
        Assert.Equal(new[] { "ProtocolError no such thing", $"Success {LoopbackServer.Text}" }, downloader.Seen.Order());
    }

    [Fact]
    public void No_transfer_compression_is_asked_for_and_a_compressed_answer_arrives_as_sent()
    {
        using var request = Run(WebRequest.Get(_server["/gzip"]));
        Assert.Equal(WebRequestResult.Success, request.Result);
        // The data must be the compressed bytes themselves. Had the client unpacked them, it would
        // hold the 1024 original bytes instead.
        Assert.Equal(LoopbackServer.Gzip(LoopbackServer.Bytes), request.Data);
    }

    /// <summary>
    /// "/bytes" sends 1024 bytes against a limit of 1000, and "/announced" sends 2000 against 1500.
    /// Both must fail the same way in memory and on disk, leaving neither data nor a file.
    /// </summary>
    [Theory]
    [InlineData("/bytes", 1000)]  // no length announced: refused as it arrives
    [InlineData("/announced", 1500)]  // a longer length announced: refused before the body
    public void A_body_longer_than_the_limit_fails_and_keeps_nothing(string path, long limit)
    {
        using var memory = WebRequest.Get(_server[path]);
        memory.MaxBytes = limit;
        Run(memory);
        Assert.Equal(WebRequestResult.DataProcessingError, memory.Result);
        Assert.Contains($"{limit} bytes allowed", memory.Error);
        Assert.Null(memory.Data);

        string file = Path.Combine(_folder, "body.bin");
        using var download = WebRequest.GetFile(_server[path], file);
        download.MaxBytes = limit;
        Run(download);
        Assert.Equal(WebRequestResult.DataProcessingError, download.Result);
        Assert.Empty(Directory.GetFiles(_folder));

        // The limit is inclusive: a body of exactly 1024 bytes passes with MaxBytes set to 1024.
        using var enough = WebRequest.Get(_server["/bytes"]);
        enough.MaxBytes = LoopbackServer.Bytes.Length;
        Assert.Equal(LoopbackServer.Bytes, Run(enough).Data);
    }
}
