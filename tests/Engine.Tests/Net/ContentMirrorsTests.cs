/*
 * Checks how a list of mirror hosts rewrites URLs, remembers which host to try first, and drives a
 * real HTTP request past a failing host. The first tests use ContentMirrors alone. The last one
 * sets up two loopback listeners, makes one of them fail, and sends a request through
 * MirrorHandler while the player is stepped. Answer plays the server side by hand, so each
 * listener can be made to behave exactly as the case needs.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Kelvora.Engine.Net;

namespace Kelvora.Engine.Tests.Net;

public class ContentMirrorsTests
{
    [Theory]
    [InlineData("http://a/update/x.bundle", new[] { "http://a/update/x.bundle", "http://b:81/update/x.bundle", "http://c/cdn/update/x.bundle" })]
    [InlineData("http://b:81/version?key=k", new[] { "http://a/version?key=k", "http://b:81/version?key=k", "http://c/cdn/version?key=k" })]
    [InlineData("http://c/cdn", new[] { "http://a", "http://b:81", "http://c/cdn" })]
    [InlineData("http://ab/update/x.bundle", new[] { "http://ab/update/x.bundle" })]
    [InlineData("http://elsewhere/x", new[] { "http://elsewhere/x" })]
    public void A_url_on_any_mirror_is_offered_on_every_mirror_in_order_and_other_urls_as_given(string url, string[] expected)
    {
        var mirrors = new ContentMirrors(["http://a", "http://b:81", "http://c/cdn"]);
        Assert.Equal(expected, mirrors.Alternatives(url));
    }

    /// <summary>
    /// The order rotates rather than moving one host to the front: after b answers, the list is b,
    /// c, a, whichever mirror the given URL names.
    /// </summary>
    [Fact]
    public void The_mirror_that_answered_is_tried_first_then_the_others_in_their_order()
    {
        var mirrors = new ContentMirrors(["http://a", "http://b", "http://c"]);
        mirrors.Answered("http://b/update/catalog/x.hash");
        Assert.Equal(["http://b/y", "http://c/y", "http://a/y"], mirrors.Alternatives("http://a/y"));
    }

    /// <summary>
    /// With three hosts PassOver succeeds twice, moving from a to b to c. The third call returns
    /// false and leaves c preferred, and a single host has nothing to move on to.
    /// </summary>
    [Fact]
    public void Passing_over_the_first_host_tries_the_next_first_until_every_other_has_been_passed_over()
    {
        var mirrors = new ContentMirrors(["http://a", "http://b", "http://c"]);
        Assert.True(mirrors.PassOver());
        Assert.Equal("http://b", mirrors.Preferred);
        Assert.Equal(["http://b/y", "http://c/y", "http://a/y"], mirrors.Alternatives("http://a/y"));
        Assert.True(mirrors.PassOver());
        Assert.Equal("http://c", mirrors.Preferred);
        Assert.False(mirrors.PassOver());
        Assert.Equal("http://c", mirrors.Preferred);
        Assert.False(new ContentMirrors(["http://a"]).PassOver());
    }

    [Theory]
    [InlineData("http://a/")]
    [InlineData("file:///etc")]
    [InlineData("a")]
    public void A_mirror_that_is_not_a_plain_http_base_is_refused(string host) =>
        Assert.Throws<ArgumentException>(() => new ContentMirrors(["http://ok", host]));

    [Theory]
    [InlineData("refuses connections")]
    [InlineData("answers 503")]
    [InlineData("never answers")]
    public async Task A_request_moves_on_from_a_host_that_fails_to_the_next_and_keeps_it(string fault)
    {
        using var refusing = new HeldPort();
        using var bad = new TcpListener(IPAddress.Loopback, 0);
        bad.Start();
        // For the refusal case the URL points at the held port, so the started listener is not
        // used. In the other two cases the listener is the target.
        int badPort = fault == "refuses connections" ? refusing.Port : ((IPEndPoint)bad.LocalEndpoint).Port;
        using var good = new TcpListener(IPAddress.Loopback, 0);
        good.Start();
        // Both answers start waiting before the request is sent. In the "never answers" case
        // nobody accepts on the bad listener, so the client connects but gets no response.
        var answering = Task.WhenAll(Answer(good, "200 OK", "ok"), fault == "answers 503" ? Answer(bad, "503 Service Unavailable", "") : Task.CompletedTask);
        string badHost = $"http://127.0.0.1:{badPort}", goodHost = $"http://127.0.0.1:{((IPEndPoint)good.LocalEndpoint).Port}";
        // The mirrors are the current player's; the request runs on a worker while the player steps.
        var player = new Kelvora.Engine.Runtime.Player(0.02f);
        ContentMirrors.Current = new([badHost, goodHost]);
        try
        {
            var fetch = Task.Run(async () =>
            {
                using var http = new HttpClient(new MirrorHandler(new SocketsHttpHandler()));
                using var request = new HttpRequestMessage(HttpMethod.Get, badHost + "/update/catalog/x.hash");
                // Only a host that never answers needs the short per-host time; the others must be
                // passed over for their own fault, also when a loaded machine is slow to connect.
                var perHost = fault == "never answers" ? TimeSpan.FromSeconds(0.5) : TimeSpan.FromSeconds(20);
                request.Options.Set(MirrorHandler.PerHostTimeout, perHost);
                // The overall limit of 25 seconds is longer than the largest per-host time of 20,
                // so one slow host cannot use up the whole request.
                using var response = await http.SendAsync(request, new CancellationTokenSource(TimeSpan.FromSeconds(25)).Token);
                return await response.Content.ReadAsStringAsync();
            });
            FrameStepper.StepUntil(player, () => fetch.IsCompleted && answering.IsCompleted, "the request and the answers");

            Assert.Equal("ok", await fetch);
            // Asking for the bad host's URL now returns the good host first, which shows that the
            // successful answer changed the preference beyond this one request.
            Assert.Equal(goodHost + "/y", ContentMirrors.Current.Alternatives(badHost + "/y")[0]);
        }
        finally
        {
            good.Stop();
            bad.Stop();
        }
    }

    /// <summary>
    /// Answers one request on <paramref name="listener"/> with <paramref name="status"/> and
    /// <paramref name="body"/>; ends without answering when the client gives up first (its time
    /// for this host ran out on a slow machine).
    /// </summary>
    private static async Task Answer(TcpListener listener, string status, string body)
    {
        using var client = await listener.AcceptTcpClientAsync();
        var stream = client.GetStream();
        var buffer = new byte[4096];
        int read = 0;
        // A request may arrive in several pieces, so reading goes on until the blank line that
        // ends the headers. A read of zero bytes means the client has closed.
        while (!Encoding.ASCII.GetString(buffer, 0, read).Contains("\r\n\r\n"))
        {
            int received = await stream.ReadAsync(buffer.AsMemory(read));
            if (received == 0) return;
            read += received;
        }
        // The length counts characters, which equals the byte count only for ASCII bodies such as
        // "ok". Closing the connection fits a listener that answers a single request.
        await stream.WriteAsync(Encoding.ASCII.GetBytes($"HTTP/1.1 {status}\r\nContent-Length: {body.Length}\r\nConnection: close\r\n\r\n{body}"));
    }
}
