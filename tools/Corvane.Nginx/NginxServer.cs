using System.Diagnostics;
using System.Globalization;
using System.Net.Sockets;

namespace Corvane.Nginx;

/// <summary>
/// nginx on loopback, in the foreground, serving a folder as a static CDN: a deployment with no dev
/// server in it. Configuration, logs and temp folders live in a folder of its own.
/// </summary>
public sealed class NginxServer : IDisposable
{
    private readonly Process _process;

    private NginxServer(Process process, string folder, int port)
    {
        _process = process;
        Folder = folder;
        Port = port;
    }

    public string Folder { get; }

    public int Port { get; }

    public string BaseUrl => "http://127.0.0.1:" + Port.ToString(CultureInfo.InvariantCulture);

    public string AccessLog => Path.Combine(Folder, "access.log");

    /// <summary>The configuration it runs: any static server configured like this can host the content.</summary>
    public static string Configuration(string folder, int port, string contentRoot, NginxSite site)
    {
        var http = new List<string>
        {
            site.AccessLog ? $"access_log {folder}/access.log;" : "access_log off;",
            $"client_body_temp_path {folder}/tmp-body;",
            $"proxy_temp_path {folder}/tmp-proxy;",
            $"fastcgi_temp_path {folder}/tmp-fastcgi;",
            $"uwsgi_temp_path {folder}/tmp-uwsgi;",
            $"scgi_temp_path {folder}/tmp-scgi;",
            "default_type application/octet-stream;",
        };
        if (site.Sendfile) http.AddRange(["sendfile on;", "tcp_nopush on;"]);
        var server = new List<string> { $"listen 127.0.0.1:{port};", $"root {contentRoot};" };
        if (site.PreUpdateReplyFile is { } reply)
        {
            // The pre-update endpoint: the same reply for every app id and version.
            server.AddRange(["location = /getPreUpdate.php {", "    default_type \"application/json; charset=utf-8\";", $"    alias {reply};", "}"]);
        }
        server.AddRange(["location / {", "    try_files $uri =404;", "}"]);
        return $$"""
            daemon off;
            worker_processes 1;
            pid {{folder}}/nginx.pid;
            error_log {{folder}}/error.log warn;
            events { worker_connections 64; }
            http {
            {{Indent(http, 1)}}
                server {
            {{Indent(server, 2)}}
                }
            }

            """;
    }

    private static string Indent(IEnumerable<string> lines, int depth) =>
        string.Join("\n", lines.Select(l => new string(' ', 4 * depth) + l));

    public static string? Executable() =>
        new[] { "/usr/sbin/nginx", "/usr/local/sbin/nginx", "/usr/bin/nginx", "/usr/local/nginx/sbin/nginx" }.FirstOrDefault(File.Exists);

    /// <summary>Starts nginx on the port with the pre-update reply and returns once it accepts connections.</summary>
    public static NginxServer Start(string folder, int port, string contentRoot, string preUpdateReplyFile) =>
        Start(folder, port, contentRoot, new NginxSite(preUpdateReplyFile));

    /// <summary>Starts nginx on a loopback port the system picks and returns once it accepts connections.</summary>
    public static NginxServer Start(string folder, string contentRoot, NginxSite site)
    {
        var listener = new TcpListener(System.Net.IPAddress.Loopback, 0);
        listener.Start();
        var port = ((System.Net.IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return Start(folder, port, contentRoot, site);
    }

    /// <summary>Starts nginx on the port and returns once it accepts connections.</summary>
    public static NginxServer Start(string folder, int port, string contentRoot, NginxSite site)
    {
        var exe = Executable() ?? throw new InvalidOperationException("nginx is not installed (./run installs it: apt-get install nginx)");
        Directory.CreateDirectory(folder);
        var conf = Path.Combine(folder, "nginx.conf");
        File.WriteAllText(conf, Configuration(folder, port, contentRoot, site));
        var start = new ProcessStartInfo(exe) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in new[] { "-p", folder, "-c", conf, "-e", Path.Combine(folder, "error.log") }) start.ArgumentList.Add(a);
        var process = Process.Start(start) ?? throw new InvalidOperationException("nginx did not start");
        var server = new NginxServer(process, folder, port);
        var clock = Stopwatch.StartNew();
        while (true)
        {
            if (process.HasExited)
                throw new InvalidOperationException($"nginx ended ({process.ExitCode}): {process.StandardError.ReadToEnd()} {ReadIfThere(Path.Combine(folder, "error.log"))}");
            try
            {
                using var probe = new TcpClient();
                probe.Connect("127.0.0.1", port);
                return server;
            }
            catch (SocketException) when (clock.Elapsed < TimeSpan.FromSeconds(20))
            {
                Thread.Sleep(50);
            }
        }
    }

    public void Dispose()
    {
        if (!_process.HasExited)
        {
            // The master and its worker end together: the whole tree goes.
            _process.Kill(entireProcessTree: true);
            _process.WaitForExit(10_000);
        }
        _process.Dispose();
    }

    private static string ReadIfThere(string path) => File.Exists(path) ? File.ReadAllText(path) : "";

    public override string ToString() => "nginx on " + BaseUrl;
}
