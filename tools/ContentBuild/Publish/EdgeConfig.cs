namespace Kelvora.ContentBuild.Publish;

/// <summary>The Varnish configuration of an edge cache in front of a release's origin.</summary>
/// <remarks>
/// The edge keeps what the origin's Cache-Control allows (bundles a year, release files a few
/// seconds, then revalidated with the origin's validators). While the origin answers, nothing past
/// its time is served; while it is down (the health probe fails), the edge serves what it holds,
/// so players holding the release's bundles on the edge still update. A range request that misses
/// goes to the origin as a range, so a resumed download on a cold edge does not wait for the whole
/// bundle to arrive at the edge first. Errors of the origin are not kept.
/// </remarks>
public static class EdgeConfig
{
    /// <summary>Path the health probe asks the origin for; a missing file, so an answering origin says 404.</summary>
    public const string ProbePath = "/.probe";

    /// <summary>The VCL for an edge whose origin listens on 127.0.0.1:<paramref name="originPort"/>.</summary>
    public static string Vcl(int originPort) => $$"""
        vcl 4.1;
        # Edge cache in front of the release's origin. Written by ContentBuild publish; run with
        #   varnishd -a 127.0.0.1:PORT -f THIS_FILE -n WORKDIR -s malloc,256m
        import std;

        backend origin {
            .host = "127.0.0.1";
            .port = "{{originPort}}";
            .connect_timeout = 2s;
            .first_byte_timeout = 30s;
            .between_bytes_timeout = 30s;
            .probe = {
                .url = "{{ProbePath}}";
                .expected_response = 404;
                .interval = 1s;
                .timeout = 1s;
                .window = 3;
                .threshold = 2;
                .initial = 2;
            }
        }

        sub vcl_recv {
            if (req.method != "GET" && req.method != "HEAD") { return (synth(405)); }
            # Answering origin: a release file past its max-age is fetched again (a 304 when unchanged),
            # never served stale. Origin down: what the edge holds is served.
            if (std.healthy(req.backend_hint)) { set req.grace = 0s; }
            return (hash);
        }

        sub vcl_miss {
            # A resumed download on a cold edge: the origin answers the range itself.
            if (req.http.Range) { return (pass); }
        }

        sub vcl_backend_response {
            if (beresp.status >= 500) {
                set beresp.ttl = 1s;
                set beresp.uncacheable = true;
                return (deliver);
            }
            if (beresp.status == 404) { set beresp.ttl = 2s; }
            # Grace is used only while the origin is down (see vcl_recv); keep allows conditional refetches.
            set beresp.grace = 24h;
            set beresp.keep = 24h;
        }

        """;
}
