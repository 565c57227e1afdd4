/*
 * Runs an nginx process for one folder and hands out its address. The constructor picks a free
 * port, writes a configuration under the work folder, starts nginx and returns only once the port
 * accepts connections, so BaseUrl can be used at once. Dispose ends the process, first by signal
 * and then by force.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Corvane.Bench.Download;

/// <summary>nginx serving one directory on 127.0.0.1, in the foreground, stopped by its process id.</summary>
internal sealed class NginxServer : IDisposable
{
    private readonly Process _process;

    public NginxServer(string root, string work)
    {
        // Chosen first because the configuration text and BaseUrl both contain it.
        var port = FreePort();
        var prefix = Path.Combine(work, "nginx");
        // Creates the prefix folder too; the configuration, the logs and the temp paths all lie
        // below it.
        Directory.CreateDirectory(Path.Combine(prefix, "tmp"));
        var conf = Path.Combine(prefix, "nginx.conf");
        var tmp = Path.Combine(prefix, "tmp");
        // With two dollar signs only double braces insert values, so nginx's own single braces
        // stay literal.
        File.WriteAllText(conf, $$"""
            worker_processes 1;
            error_log {{prefix}}/error.log;
            pid {{prefix}}/nginx.pid;
            events { worker_connections 64; }
            http {
              access_log off;
              sendfile on;
              tcp_nopush on;
              default_type application/octet-stream;
              client_body_temp_path {{tmp}};
              proxy_temp_path {{tmp}};
              fastcgi_temp_path {{tmp}};
              uwsgi_temp_path {{tmp}};
              scgi_temp_path {{tmp}};
              server {
                listen 127.0.0.1:{{port}};
                root {{root}};
              }
            }
            """);
        // With "daemon off;" the started process stays the nginx master, so its id is the one to
        // signal and its exit is nginx's exit.
        _process = Process.Start(new ProcessStartInfo("nginx", ["-p", prefix, "-c", conf, "-e", Path.Combine(prefix, "error.log"), "-g", "daemon off;"])
        {
            UseShellExecute = false,
        }) ?? throw new InvalidOperationException("nginx did not start");
        BaseUrl = $"http://127.0.0.1:{port}";
        WaitUntilListening(port);
    }

    public string BaseUrl { get; }

    public void Dispose()
    {
        // SIGTERM lets the master stop its worker too; a plain kill would leave the worker behind.
        if (!_process.HasExited)
        {
            using var stop = Process.Start(new ProcessStartInfo("kill", ["-TERM", _process.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)])
            {
                UseShellExecute = false,
            });
            stop?.WaitForExit(5000);
        }
        // Reached after the signal or when nginx had already ended, in which case it returns at
        // once. After 5 seconds the whole tree is killed, workers included.
        if (!_process.WaitForExit(5000)) _process.Kill(entireProcessTree: true);
        _process.Dispose();
    }

    /// <summary>
    /// Port 0 lets the system choose. The listener must be stopped before nginx can bind the same
    /// port.
    /// </summary>
    private static int FreePort()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }

    private void WaitUntilListening(int port)
    {
        var until = Stopwatch.StartNew();
        while (until.Elapsed < TimeSpan.FromSeconds(10))
        {
            // Checked before each attempt, so a rejected configuration is reported with its exit
            // code instead of after the 10-second limit.
            if (_process.HasExited) throw new InvalidOperationException("nginx exited with " + _process.ExitCode);
            try
            {
                using var client = new TcpClient();
                client.Connect(IPAddress.Loopback, port);
                return;
            }
            catch (SocketException)
            {
                Thread.Sleep(50);
            }
        }
        throw new TimeoutException("nginx did not listen on port " + port);
    }
}
