using System.Text;
using System.Text.RegularExpressions;

namespace Kelvora.ContentServer;

/// <summary>
/// Makes a content build servable by a plain static web server: writes each version reply of the
/// versions file as a file ("versions/KEY.json" under the server folder) and an nginx
/// configuration that serves the folder and answers "/version?key=KEY" from those files.
/// </summary>
/// <remarks>
/// The configuration names only the keys of the versions file (an nginx <c>map</c> from the
/// query's key to its file), so no query text ever becomes part of a path; an unknown key is 404,
/// a missing one 400, as with the content service. It listens on 127.0.0.1:<see cref="DefaultPort"/>,
/// keeps its pid file and logs under the nginx prefix ("-p DIR"), and runs in the foreground.
/// </remarks>
public static partial class StaticSite
{
    /// <summary>Folder under the server folder that holds the version reply files.</summary>
    public const string VersionsFolderName = "versions";

    /// <summary>Port of the written configuration's <c>listen</c> line.</summary>
    public const int DefaultPort = 8080;

    /// <summary>Writes the reply files into <paramref name="serverFolder"/> and the configuration to <paramref name="nginxConfig"/>.</summary>
    /// <exception cref="ArgumentException">The versions file is not valid, or a key holds more than letters, digits, '_', '-' and '.'.</exception>
    public static void Write(string versionsFile, string serverFolder, string nginxConfig)
    {
        var replies = VersionReplies.Read(versionsFile);
        foreach (var key in replies.Keys)
            if (!SafeKey().IsMatch(key)) throw new ArgumentException($"versions file '{versionsFile}': key '{key}' may hold only letters, digits, '_', '-' and '.'");
        string folder = Path.Combine(serverFolder, VersionsFolderName);
        if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
        Directory.CreateDirectory(folder);
        foreach (var (key, reply) in replies) File.WriteAllText(Path.Combine(folder, key + ".json"), reply);
        string temp = nginxConfig + ".tmp";
        File.WriteAllText(temp, NginxConfig(Path.GetFullPath(serverFolder), replies.Keys.Order(StringComparer.Ordinal)));
        File.Move(temp, nginxConfig, overwrite: true);
    }

    /// <summary>The nginx configuration for <paramref name="serverFolder"/> answering <paramref name="keys"/>.</summary>
    public static string NginxConfig(string serverFolder, IEnumerable<string> keys)
    {
        var map = new StringBuilder();
        foreach (var key in keys) map.Append($"        \"{key}\" {key}.json;\n");
        return $$"""
            # Serves a content build as static files, with its version replies. Written by the content
            # build; run with its own prefix, in the foreground:  nginx -p DIR -e DIR/error.log -c THIS_FILE
            worker_processes 1;
            daemon off;
            pid nginx.pid;
            error_log error.log;

            events { worker_connections 256; }

            http {
                types {
                    application/json json;
                    application/octet-stream bundle sig hash;
                    image/png png;
                }
                default_type application/octet-stream;
                access_log access.log;
                sendfile on;
                # Bytes exactly as built: the client checks sizes, hashes and signatures.
                gzip off;
                client_body_temp_path tmp/body;
                proxy_temp_path tmp/proxy;
                fastcgi_temp_path tmp/fastcgi;
                uwsgi_temp_path tmp/uwsgi;
                scgi_temp_path tmp/scgi;

                # The version keys this build answers; anything else has no file.
                map $arg_key $version_reply {
                    default "";
            {{map}}    }

                server {
                    listen 127.0.0.1:{{DefaultPort}};
                    root {{serverFolder}};

                    location = /version {
                        if ($arg_key = "") { return 400; }
                        if ($version_reply = "") { return 404; }
                        default_type application/json;
                        add_header Cache-Control "no-cache" always;
                        try_files /{{VersionsFolderName}}/$version_reply =404;
                    }
                    location /{{VersionsFolderName}}/ { internal; }
                    # Named by their content hash: never change.
                    location /update/bundles/ { add_header Cache-Control "public, max-age=31536000, immutable" always; }
                    # Catalogue files, their hashes and signatures: checked again on every start.
                    location /update/catalog/ { add_header Cache-Control "no-cache" always; }
                    location /update/bg/ { add_header Cache-Control "public, max-age=86400" always; }
                }
            }

            """;
    }

    [GeneratedRegex("^[A-Za-z0-9_.-]+$")]
    private static partial Regex SafeKey();
}
