using System.Text;
using System.Text.RegularExpressions;

namespace Kelvora.ContentServer;

/// <summary>
/// Makes a content build servable by a plain static web server: writes each version reply of the
/// versions file as a file, one folder per key ("version/KEY/version" under the server folder),
/// and an nginx configuration that serves the folder with the cache headers of
/// <see cref="CachePolicy"/> and answers "/version?key=KEY" from those files too.
/// </summary>
/// <remarks>
/// A folder per key lets a host that ignores query strings answer the version request as well:
/// a build whose server record names "BASE/version/KEY" as its <c>login_url</c> asks for
/// "BASE/version/KEY/version?key=KEY", which is that file whatever the query. The configuration
/// names only the keys of the versions file (an nginx <c>map</c> from the query's key), so no query
/// text ever becomes part of a path; an unknown key is 404, a missing one 400, as with the content
/// service. It listens on 127.0.0.1:<see cref="DefaultPort"/> with a worker per core and room for
/// thousands of connections, keeps its pid file and logs under the nginx prefix ("-p DIR"), and
/// runs in the foreground.
/// </remarks>
public static partial class StaticSite
{
    /// <summary>Folder under the server folder that holds a folder per version key.</summary>
    public const string VersionsFolderName = "version";

    /// <summary>Name of the reply file in each key's folder: the last part of the version request's path.</summary>
    public const string ReplyFileName = "version";

    /// <summary>The reply file of <paramref name="key"/>, relative to the server folder ("version/KEY/version").</summary>
    public static string ReplyPath(string key) => $"{VersionsFolderName}/{key}/{ReplyFileName}";

    /// <summary>Port of the written configuration's <c>listen</c> line.</summary>
    public const int DefaultPort = 8080;

    /// <summary>Writes the reply files into <paramref name="serverFolder"/> and the configuration to <paramref name="nginxConfig"/>.</summary>
    /// <exception cref="ArgumentException">The versions file is not valid, or a key holds more than letters, digits, '_', '-' and '.' (or is '.' or '..').</exception>
    public static void Write(string versionsFile, string serverFolder, string nginxConfig)
    {
        var keys = WriteReplies(versionsFile, serverFolder);
        string temp = nginxConfig + ".tmp";
        File.WriteAllText(temp, NginxConfig(Path.GetFullPath(serverFolder), keys));
        File.Move(temp, nginxConfig, overwrite: true);
    }

    /// <summary>Writes a reply file per key of <paramref name="versionsFile"/> into <paramref name="serverFolder"/>, replacing the old ones; returns the keys in order.</summary>
    /// <exception cref="ArgumentException">The versions file is not valid, or a key holds more than letters, digits, '_', '-' and '.' (or is '.' or '..').</exception>
    public static IReadOnlyList<string> WriteReplies(string versionsFile, string serverFolder)
    {
        var replies = VersionReplies.Read(versionsFile);
        foreach (var key in replies.Keys)
            if (!SafeKey().IsMatch(key) || key is "." or "..") throw new ArgumentException($"versions file '{versionsFile}': key '{key}' may hold only letters, digits, '_', '-' and '.', and is not '.' or '..'");
        string folder = Path.Combine(serverFolder, VersionsFolderName);
        if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
        Directory.CreateDirectory(folder);
        foreach (var (key, reply) in replies)
        {
            Directory.CreateDirectory(Path.Combine(folder, key));
            File.WriteAllText(Path.Combine(serverFolder, ReplyPath(key)), reply);
        }
        return replies.Keys.Order(StringComparer.Ordinal).ToArray();
    }

    /// <summary>The nginx configuration for <paramref name="serverFolder"/> answering <paramref name="keys"/>, listening on <paramref name="port"/>.</summary>
    public static string NginxConfig(string serverFolder, IEnumerable<string> keys, int port = DefaultPort)
    {
        var map = new StringBuilder();
        foreach (var key in keys) map.Append($"        \"{key}\" {key};\n");
        return $$"""
            # Serves a content build as static files, with its version replies. Written by the content
            # build; run with its own prefix, in the foreground:  nginx -p DIR -e DIR/error.log -c THIS_FILE
            worker_processes auto;
            worker_rlimit_nofile 16384;
            daemon off;
            pid nginx.pid;
            error_log error.log;

            # A player holds a connection per download: room for thousands at once.
            events { worker_connections 4096; }

            http {
                types {
                    application/json json;
                    application/octet-stream bundle sig hash;
                    image/png png;
                }
                default_type application/octet-stream;
                access_log access.log;
                sendfile on;
                tcp_nopush on;
                keepalive_requests 10000;
                # Validators for conditional requests from edges: a 304 when nothing changed.
                etag on;
                # Bytes exactly as built: the client checks sizes, hashes and signatures.
                gzip off;
                client_body_temp_path tmp/body;
                proxy_temp_path tmp/proxy;
                fastcgi_temp_path tmp/fastcgi;
                uwsgi_temp_path tmp/uwsgi;
                scgi_temp_path tmp/scgi;

                # The version keys this build answers; anything else has no file.
                map $arg_key $version_key {
                    default "";
            {{map}}    }

                server {
                    listen 127.0.0.1:{{port}};
                    root {{serverFolder}};

                    location = /version {
                        if ($arg_key = "") { return 400; }
                        if ($version_key = "") { return 404; }
                        default_type application/json;
                        add_header Cache-Control "{{CachePolicy.Release}}" always;
                        try_files /{{VersionsFolderName}}/$version_key/{{ReplyFileName}} =404;
                    }
                    location /{{VersionsFolderName}}/ {
                        default_type application/json;
                        add_header Cache-Control "{{CachePolicy.Release}}" always;
                    }
                    # Named by their content hash: never change.
                    location /update/bundles/ { add_header Cache-Control "{{CachePolicy.Immutable}}" always; }
                    # Catalogue files, their hashes and signatures name the release in use.
                    location /update/catalog/ { add_header Cache-Control "{{CachePolicy.Release}}" always; }
                    location /update/bg/ { add_header Cache-Control "{{CachePolicy.Pictures}}" always; }
                    location / { add_header Cache-Control "{{CachePolicy.Release}}" always; }
                }
            }

            """;
    }

    [GeneratedRegex("^[A-Za-z0-9_.-]+$")]
    private static partial Regex SafeKey();
}
