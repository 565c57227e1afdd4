/*
 * Runs the serve command inside the test process, over HTTP and over HTTPS, and talks to it with
 * HttpClient. The server task is started but not awaited; WaitForAddress polls the captured
 * console text until the address appears, since the port is not known beforehand. After the
 * requests the token is cancelled and the task must end with code 0. The log is checked last, when
 * nothing more is being written to it.
 */
using System.Security.Cryptography.X509Certificates;
using System.Text.RegularExpressions;
using Corvane.Engine;
using Corvane.Tools.Cli;

namespace Corvane.Tools.Tests;

/// <summary>The serve command run in-process: it prints where it listens, logs requests and stops when cancelled.</summary>
public sealed class ServeCommandTests
{
    [Fact]
    public async Task ServesUntilCancelledPrintingTheAddressAndOneLinePerRequest()
    {
        using var t = new TempFolder("corvane-tools-");
        t.Write("cdn/android/FileVersionAndroid.json", "manifest");
        // The server replaces {server} with the address it was reached at, which the reply check
        // below looks for.
        t.Write("cdn/preupdate.json", """{ "*": { "cdn": "{server}/android" } }""");
        var (console, buffer) = CommandLine.NewConsole();
        using var stop = new CancellationTokenSource();

        // Port 0 lets the system pick a free port, so tests do not collide. The fault rule makes
        // one path answer 503, although no such file exists.
        var run = CorvaneApp.RunAsync(["serve", "--root", t["cdn"], "--port", "0", "--fault", "status=503@/missing"], console, stop.Token);
        var address = await WaitForAddress(buffer, run);
        using var http = new HttpClient();
        var manifest = await http.GetStringAsync(address + "/android/FileVersionAndroid.json");
        var reply = await http.GetStringAsync(address + "/getPreUpdate.php?appid=a&appver=1");
        // GetStringAsync would throw on a 503, so the response itself is fetched to read its
        // status.
        using var faulty = await http.GetAsync(address + "/missing");
        await stop.CancelAsync();
        // Bounds the shutdown: a server that ignores the cancellation fails the test after ten
        // seconds and does not hang it.
        var code = await run.WaitAsync(TimeSpan.FromSeconds(10));

        Assert.Equal(0, code);
        Assert.Equal("manifest", manifest);
        // JSON may write a slash as \/, so both spellings are made equal before comparing.
        Assert.Contains($"{address}/android", reply.Replace("\\/", "/"));
        Assert.Equal(503, (int)faulty.StatusCode);
        var output = buffer.ToString();
        Assert.Contains(address + "/getPreUpdate.php", output);
        // The 8 is the length of "manifest" in bytes. Requiring a single match shows that the
        // request was logged once.
        Assert.Single(Regex.Matches(output, "\"GET /android/FileVersionAndroid.json\" 200 8 "));
        Assert.Contains("\"GET /missing\" 503", output);
        Assert.Contains("fault=status=503@/missing", output);
    }

    [Fact]
    public async Task ServesHttpsBesideHttpAndNamesTheCdnTheWayTheRequestCame()
    {
        using var t = new TempFolder("corvane-tools-");
        t.Write("cdn/android/FileVersionAndroid.json", "manifest");
        t.Write("cdn/preupdate.json", """{ "*": { "cdn": "{server}/android" } }""");
        using var authority = new TestAuthority();
        // The certificate names the loopback address, because the client connects by that address
        // and checks it against the certificate.
        using var cert = authority.IssueServer(["127.0.0.1"]);
        t.Write("server.crt", cert.ExportCertificatePem());
        t.Write("server.key", cert.GetECDsaPrivateKey()!.ExportPkcs8PrivateKeyPem());
        var (console, buffer) = CommandLine.NewConsole();
        using var stop = new CancellationTokenSource();

        var run = CorvaneApp.RunAsync(["serve", "--root", t["cdn"], "--port", "0", "--https-port", "0",
            "--cert", t["server.crt"], "--cert-key", t["server.key"]], console, stop.Token);
        var address = await WaitForAddress(buffer, run);
        // The secure address is expected in the text already captured once the plain one has
        // appeared. Without a match the value is empty and the first request below fails.
        var secure = Regex.Match(buffer.ToString(), @"and (https://127\.0\.0\.1:\d+)").Groups[1].Value;
        using var handler = new SocketsHttpHandler();
        // The client is made to trust the test authority through the device setting, so the
        // request also exercises that path from setting to handler.
        CertificateTrust.Read(new DeviceSettings(new Dictionary<string, System.Text.Json.JsonElement>
        {
            [CertificateTrust.SettingName] = System.Text.Json.JsonSerializer.SerializeToElement(new[] { authority.Pem }),
        })).Apply(handler);
        using var http = new HttpClient(handler);
        var manifest = await http.GetStringAsync(secure + "/android/FileVersionAndroid.json");
        var overHttps = await http.GetStringAsync(secure + "/getPreUpdate.php?appid=a&appver=1");
        var overHttp = await http.GetStringAsync(address + "/getPreUpdate.php?appid=a&appver=1");
        await stop.CancelAsync();
        var code = await run.WaitAsync(TimeSpan.FromSeconds(10));

        Assert.Equal(0, code);
        Assert.StartsWith("https://127.0.0.1:", secure, StringComparison.Ordinal);
        Assert.Equal("manifest", manifest);
        // One server gives each client a CDN address with the scheme and port it used itself, so
        // the two replies differ.
        Assert.Contains($"{secure}/android", overHttps.Replace("\\/", "/"));
        Assert.Contains($"{address}/android", overHttp.Replace("\\/", "/"));
        Assert.Contains(secure + "/getPreUpdate.php", buffer.ToString());
        // The key file is read by the server, but its content must not reach the console.
        Assert.DoesNotContain("PRIVATE KEY", buffer.ToString());
    }

    /// <summary>
    /// Returns the plain HTTP address once it has been printed. It tries up to 1000 times with
    /// pauses of 10 ms, about ten seconds.
    /// </summary>
    private static async Task<string> WaitForAddress(StringWriter buffer, Task<int> run)
    {
        for (var i = 0; i < 1000; i++)
        {
            var m = Regex.Match(buffer.ToString(), @"Listening on (http://127\.0\.0\.1:\d+)");
            if (m.Success) return m.Groups[1].Value;
            // A server that ended early will print nothing more, so the wait stops here. Awaiting
            // the finished task yields its exit code or rethrows the exception that ended it.
            if (run.IsCompleted) Assert.Fail($"serve ended with {await run}:\n{buffer}");
            await Task.Delay(10);
        }
        Assert.Fail("serve printed no address within 10 s:\n" + buffer);
        // Not reached, since Assert.Fail throws, but the compiler requires a return value.
        return "";
    }
}
