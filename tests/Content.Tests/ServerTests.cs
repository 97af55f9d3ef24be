/*
 * Runs a real content server on a small site folder and checks its answers over HTTP: files, byte
 * ranges, version replies, cache validation, and refusal of paths and links that lead outside the
 * root. The constructor lays out the site and starts a server for each test case, and Dispose
 * stops it again. Most tests ask through HttpClient, but the path test writes to a raw socket so
 * that the path arrives exactly as written.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Server = Kelvora.ContentServer.ContentServer;

namespace Kelvora.Content.Tests;

public sealed class ServerTests : IDisposable
{
    private readonly ContentFixture _fixture = new();
    private readonly Server _server;
    private readonly HttpClient _http = new();

    public ServerTests()
    {
        // The root lies one level below the fixture's folder, so secret.txt and versions.json are
        // real files just outside what the server may serve.
        string root = Path.Combine(_fixture.Root, "site");
        Directory.CreateDirectory(Path.Combine(root, "update"));
        // Ten bytes, each equal to its own offset, so a range's body shows at once which bytes
        // were sent.
        File.WriteAllText(Path.Combine(root, "update", "file.txt"), "0123456789");
        File.WriteAllText(Path.Combine(_fixture.Root, "secret.txt"), "outside");
        string versions = Path.Combine(_fixture.Root, "versions.json");
        File.WriteAllText(versions, """{ "android2_0_1": { "versionData": { "hash": "catalog_1" } } }""");
        _server = ContentServices.Start(root, versions);
    }

    public void Dispose()
    {
        // The server stops before the fixture is disposed, so it no longer serves from the folder
        // while that is cleaned up.
        ContentServices.Stop(_server);
        _http.Dispose();
        _fixture.Dispose();
    }

    /// <summary>
    /// Blocks until the answer is in. Task.Run keeps the async work off the test's synchronization
    /// context, so waiting on Result can't deadlock with it.
    /// </summary>
    private (int Status, string Body, string? ContentRange) Get(string path, string? range = null)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, _server.BaseUrl + path);
        // Added without validation so that a unit HttpClient might reject, as in "lines=1-2",
        // still reaches the server unchanged.
        if (range != null) request.Headers.TryAddWithoutValidation("Range", range);
        using var response = Task.Run(() => _http.SendAsync(request)).Result;
        return ((int)response.StatusCode, Task.Run(() => response.Content.ReadAsStringAsync()).Result, response.Content.Headers.ContentRange?.ToString());
    }

    /// <summary>
    /// The file has 10 bytes, so valid offsets are 0 to 9. "bytes=4-" runs to the end and gives
    /// 4-9, "bytes=-3" means the last three and gives 7-9, and "bytes=10-" starts past the end and
    /// gets 416 with the length only. An unknown unit is ignored and the whole file sent. A version
    /// reply is the value stored under the key, without the key itself.
    /// </summary>
    [Theory]
    [InlineData("update/file.txt", null, 200, "0123456789", null)]
    [InlineData("update/file.txt", "bytes=4-", 206, "456789", "bytes 4-9/10")]
    [InlineData("update/file.txt", "bytes=2-3", 206, "23", "bytes 2-3/10")]
    [InlineData("update/file.txt", "bytes=-3", 206, "789", "bytes 7-9/10")]
    [InlineData("update/file.txt", "bytes=10-", 416, "", "bytes */10")]
    [InlineData("update/file.txt", "lines=1-2", 200, "0123456789", null)]
    [InlineData("update/missing.txt", null, 404, "", null)]
    [InlineData("version?key=android2_0_1", null, 200, """{ "versionData": { "hash": "catalog_1" } }""", null)]
    [InlineData("login/version?key=android2_0_1", null, 200, """{ "versionData": { "hash": "catalog_1" } }""", null)]
    [InlineData("version?key=ios2_0_0", null, 404, "unknown version key 'ios2_0_0'", null)]
    [InlineData("version", null, 400, "missing query parameter 'key'", null)]
    public void Files_ranges_and_version_replies(string path, string? range, int status, string body, string? contentRange)
    {
        var answer = Get(path, range);
        Assert.Equal((status, body, contentRange), answer);
    }

    /// <summary>
    /// The last path carries the key both as a folder and in the query, and must be answered with
    /// the same cache rules as the plain version request.
    /// </summary>
    [Theory]
    [InlineData("update/file.txt", "public, max-age=5, must-revalidate")]
    [InlineData("version?key=android2_0_1", "public, max-age=5, must-revalidate")]
    [InlineData("version/android2_0_1/version?key=android2_0_1", "public, max-age=5, must-revalidate")]
    public async Task Answers_carry_cache_headers_and_a_request_holding_the_current_validator_gets_304_without_a_body(string path, string cacheControl)
    {
        using var first = await _http.GetAsync(_server.BaseUrl + path);
        // NonValidated gives the header as it was sent. The parsed form could write its parts back
        // in another order.
        Assert.Equal(cacheControl, first.Headers.NonValidated["Cache-Control"].ToString());
        var etag = first.Headers.ETag!;
        var lastModified = first.Content.Headers.LastModified!.Value;

        // Either validator must be enough alone, so each is sent in a request of its own. A new
        // message is built each time because HttpClient refuses to send the same one twice.
        foreach (var condition in new Action<HttpRequestMessage>[] { r => r.Headers.IfNoneMatch.Add(etag), r => r.Headers.IfModifiedSince = lastModified })
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, _server.BaseUrl + path);
            condition(request);
            using var again = await _http.SendAsync(request);
            Assert.Equal(HttpStatusCode.NotModified, again.StatusCode);
            Assert.Empty(await again.Content.ReadAsByteArrayAsync());
        }

        using var stale = new HttpRequestMessage(HttpMethod.Get, _server.BaseUrl + path);
        // A tag that does not match must bring the whole answer, or a client would keep outdated
        // content.
        stale.Headers.IfNoneMatch.Add(new System.Net.Http.Headers.EntityTagHeaderValue("\"other\""));
        using var whole = await _http.SendAsync(stale);
        Assert.Equal(HttpStatusCode.OK, whole.StatusCode);
    }

    [Fact]
    public async Task Bundles_are_immutable_for_caches()
    {
        Directory.CreateDirectory(Path.Combine(_fixture.Root, "site", "update", "bundles"));
        File.WriteAllText(Path.Combine(_fixture.Root, "site", "update", "bundles", "a.bundle"), "x");
        using var response = await _http.GetAsync(_server.BaseUrl + "update/bundles/a.bundle");
        // Unlike the other files, which must be revalidated after 5 seconds, a bundle may be kept
        // for 31,536,000 seconds (365 days) without asking again.
        Assert.Equal("public, max-age=31536000, immutable", response.Headers.NonValidated["Cache-Control"].ToString());
    }

    [Fact]
    public void Waiting_until_idle_ends_once_the_request_being_answered_is_recorded()
    {
        // Long enough that a loaded machine, slow to see the request start, still finds it running.
        _server.Faults.LatencyMilliseconds = 2000;
        // Runs in the background so that this thread can watch the server. The loop below ends
        // once the server is seen busy, or when the request has already finished.
        var slow = Task.Run(() => _http.GetStringAsync(_server.BaseUrl + "update/file.txt"));
        while (_server.WaitUntilIdle(TimeSpan.Zero) && !slow.IsCompleted) Thread.Sleep(1);

        // The answer is held back for 2,000 ms, so a wait of 50 ms must run out and return false.
        Assert.False(_server.WaitUntilIdle(TimeSpan.FromMilliseconds(50)));
        Assert.True(_server.WaitUntilIdle(TimeSpan.FromSeconds(10)));
        // Read straight after the server reports idle, without awaiting the client, so the request
        // must be recorded before idleness is reported.
        Assert.Equal("/update/file.txt", Assert.Single(_server.Requests).Path);
    }

    /// <summary>
    /// The same climb out of the root in three spellings: plain, with the dots percent-encoded
    /// (%2e), and with encoded backslashes (%5c) as separators.
    /// </summary>
    [Theory]
    [InlineData("/update/../../secret.txt")]
    [InlineData("/update/%2e%2e/%2e%2e/secret.txt")]
    [InlineData("/update/..%5c..%5csecret.txt")]
    public void Paths_outside_the_root_are_refused(string path)
    {
        // Sent raw, so that no client tidies the path before the server sees it.
        using var socket = new TcpClient();
        var uri = new Uri(_server.BaseUrl);
        socket.Connect(IPAddress.Loopback, uri.Port);
        using var stream = socket.GetStream();
        // "Connection: close" makes the server end the stream after its reply. Without it
        // ReadToEnd would wait for more data.
        stream.Write(Encoding.ASCII.GetBytes($"GET {path} HTTP/1.1\r\nHost: 127.0.0.1\r\nConnection: close\r\n\r\n"));
        string reply = new StreamReader(stream).ReadToEnd();
        Assert.DoesNotContain("outside", reply);
        Assert.Matches(@"^HTTP/1\.1 (400|403|404) ", reply);
    }

    [Fact]
    public void Links_are_followed_only_inside_the_root_and_served_with_their_targets_length()
    {
        string update = Path.Combine(_fixture.Root, "site", "update");
        Directory.CreateDirectory(Path.Combine(_fixture.Root, "outside"));
        File.WriteAllText(Path.Combine(_fixture.Root, "outside", "passwd"), "outside");
        Directory.CreateSymbolicLink(Path.Combine(update, "etclink"), Path.Combine(_fixture.Root, "outside"));
        // A relative target is resolved from the link's own folder, so this climbs from update
        // past the site root to secret.txt. The link to ../file.txt below stays inside the root.
        File.CreateSymbolicLink(Path.Combine(update, "secret-link.txt"), "../../secret.txt");
        Directory.CreateDirectory(Path.Combine(update, "release2"));
        File.CreateSymbolicLink(Path.Combine(update, "release2", "same.txt"), "../file.txt");

        Assert.Equal(403, Get("update/etclink/passwd").Status);
        Assert.Equal(403, Get("update/secret-link.txt").Status);
        var linked = Get("update/release2/same.txt");
        Assert.Equal((200, "0123456789"), (linked.Status, linked.Body));
        var ranged = Get("update/release2/same.txt", "bytes=4-");
        // The total of 10 is the length of file.txt. The link's own text, "../file.txt", has 11
        // characters and must not be what is counted.
        Assert.Equal((206, "456789", "bytes 4-9/10"), ranged);
    }
}
