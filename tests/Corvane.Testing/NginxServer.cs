/*
 * Runs a real nginx process for a test. Start writes the configuration into the server's folder,
 * launches the executable and probes the port until a connection succeeds, so a caller gets an
 * instance only once requests can be made. The instance then owns the process, and Dispose ends
 * it. The configuration, the launch arguments and the log readers share file names inside that
 * folder, so those names must change together.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net.Sockets;

namespace Corvane.Testing;

/// <summary>
/// nginx on loopback serving a folder as a static CDN, with the pre-update reply as a static file:
/// a deployment with no dev server in it. Configuration, logs and temp folders live in a folder of its own.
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

    /// <summary>
    /// Must name the same file as the access_log line in Configuration.
    /// </summary>
    public string AccessLog => Path.Combine(Folder, "access.log");

    /// <summary>The configuration the tests run: any static server configured like this can host the content.</summary>
    public static string Configuration(string folder, int port, string contentRoot, string preUpdateReplyFile) => $$"""
        daemon off;
        worker_processes 1;
        pid {{folder}}/nginx.pid;
        error_log {{folder}}/error.log warn;
        events { worker_connections 64; }
        http {
            access_log {{folder}}/access.log;
            client_body_temp_path {{folder}}/tmp-body;
            proxy_temp_path {{folder}}/tmp-proxy;
            fastcgi_temp_path {{folder}}/tmp-fastcgi;
            uwsgi_temp_path {{folder}}/tmp-uwsgi;
            scgi_temp_path {{folder}}/tmp-scgi;
            default_type application/octet-stream;
            server {
                listen 127.0.0.1:{{port}};
                root {{contentRoot}};
                # The pre-update endpoint: the same reply for every app id and version.
                location = /getPreUpdate.php {
                    default_type "application/json; charset=utf-8";
                    alias {{preUpdateReplyFile}};
                }
                location / {
                    try_files $uri =404;
                }
            }
        }
        """;

    /// <summary>
    /// Returns the first of these paths that exists, or null when none does, so a caller can check
    /// for nginx without catching the exception from Start.
    /// </summary>
    public static string? Executable() =>
        new[] { "/usr/sbin/nginx", "/usr/local/sbin/nginx", "/usr/bin/nginx", "/usr/local/nginx/sbin/nginx" }.FirstOrDefault(File.Exists);

    /// <summary>Starts nginx on the port and returns once it accepts connections.</summary>
    public static NginxServer Start(string folder, int port, string contentRoot, string preUpdateReplyFile)
    {
        var exe = Executable() ?? throw new InvalidOperationException("nginx is not installed (./run installs it: apt-get install nginx)");
        Directory.CreateDirectory(folder);
        var conf = Path.Combine(folder, "nginx.conf");
        File.WriteAllText(conf, Configuration(folder, port, contentRoot, preUpdateReplyFile));
        var start = new ProcessStartInfo(exe) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        // ArgumentList passes each item as one argument, so a folder with spaces needs no quoting
        // here. The -e option names the error log on the command line, so startup errors reach it
        // even before the configuration has been read.
        foreach (var a in new[] { "-p", folder, "-c", conf, "-e", Path.Combine(folder, "error.log") }) start.ArgumentList.Add(a);
        var process = Process.Start(start) ?? throw new InvalidOperationException("nginx did not start");
        var server = new NginxServer(process, folder, port);
        var clock = Stopwatch.StartNew();
        while (true)
        {
            // Checked before each probe, so a process that ended early, for example over a bad
            // configuration, is reported at once with its own output instead of after the full
            // wait.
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
                // A refused connection means nginx is not listening yet, so try again after 50 ms.
                // Once 20 seconds have passed the exception filter is false, and the
                // SocketException goes to the caller.
                Thread.Sleep(50);
            }
        }
    }

    public void Dispose()
    {
        if (!_process.HasExited)
        {
            // With "daemon off" the started process is the nginx master and its worker is a child,
            // so the whole tree has to be killed.
            _process.Kill(entireProcessTree: true);
            // Kill does not wait for the exit; this gives the process up to ten seconds to let go
            // of its port and files.
            _process.WaitForExit(10_000);
        }
        _process.Dispose();
    }

    private static string ReadIfThere(string path) => File.Exists(path) ? File.ReadAllText(path) : "";

    public override string ToString() => "nginx on 127.0.0.1:" + Port.ToString(CultureInfo.InvariantCulture);
}
