/*
 * Runs a development server over a local folder until it is told to stop. ExecuteAsync checks the
 * options, the certificate and the pre-update settings first, so bad input ends as a
 * UsageException before anything listens. It then starts DevServer, prints the addresses and waits
 * on a token that SIGINT, SIGTERM or the caller can cancel, after which it stops the server and
 * returns success. Access log lines from the server and the command's own status lines share
 * WriteLine and its lock.
 */
using System.Net;
using System.Runtime.InteropServices;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using Corvane.Tools.Cli;
using Corvane.Tools.Server;
using Spectre.Console;
using Spectre.Console.Cli;

namespace Corvane.Tools.Commands.Serve;

public sealed class ServeCommand : AsyncCommand<ServeSettings>
{
    private readonly IAnsiConsole _console;
    /// <summary>
    /// Held for each line written through WriteLine; the tables and the warning go to the console
    /// without it.
    /// </summary>
    private readonly Lock _logLock = new();

    public ServeCommand(IAnsiConsole console) => _console = console;

    public override async Task<int> ExecuteAsync(CommandContext context, ServeSettings settings, CancellationToken cancellationToken)
    {
        var root = InputFiles.RequireDirectory(settings.Root, "--root");
        if (settings.Port is < 0 or > 65535) throw new UsageException($"--port must be from 0 to 65535, not {settings.Port}");
        IPAddress address;
        try
        {
            // The parsed address serves to validate --host early and to decide on the loopback
            // warning below; the server is given the original text.
            address = DevServer.ParseHost(settings.Host);
        }
        catch (ArgumentException ex)
        {
            throw new UsageException("--host: " + ex.Message, ex);
        }
        // Keeps the rules in command-line order, which matters because the first matching one
        // wins.
        var faults = new List<FaultRule>();
        foreach (var f in settings.Faults)
        {
            try
            {
                faults.Add(FaultRule.Parse(f));
            }
            catch (FormatException ex)
            {
                throw new UsageException("--fault: " + ex.Message, ex);
            }
        }
        // Declared before the server so that it is disposed after it: using declarations unwind in
        // reverse order, and the server may need the certificate until it is down. Null when HTTPS
        // is off.
        using var certificate = ReadCertificate(settings);
        if (PreUpdateSettings.Check(Path.Combine(root, PreUpdateSettings.FileName)) is { } problem)
            throw new UsageException(problem);

        using var stop = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken);
        // Ctrl+C and a plain kill both stop the server cleanly.
        Action<PosixSignalContext> onSignal = signal =>
        {
            // Suppresses the default handling, which would end the process before the code after
            // the wait could stop the server.
            signal.Cancel = true;
            stop.Cancel();
        };
        // Both registrations must stay referenced until the method returns; disposing them unhooks
        // the handler.
        using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, onSignal);
        using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, onSignal);
        await using var server = await DevServer.StartAsync(new DevServerOptions
        {
            Root = root,
            Host = settings.Host,
            Port = settings.Port,
            HttpsPort = settings.HttpsPort,
            Certificate = certificate,
            Faults = faults,
            AccessLog = Log,
        }, stop.Token);

        var table = new Table().AddColumns("Serving", "Address");
        table.AddRow("pre-update", Markup.Escape(server.PreUpdateUrl));
        table.AddRow("CDN root", Markup.Escape(server.BaseAddress + "/"));
        // An HTTPS address implies that --https-port was given, and ReadCertificate then either
        // returned a certificate or threw, which is why certificate is used here without a null
        // check.
        if (server.HttpsBaseAddress.Length > 0)
        {
            table.AddRow("pre-update (HTTPS)", Markup.Escape(server.HttpsBaseAddress + DevServer.PreUpdatePath));
            table.AddRow("CDN root (HTTPS)", Markup.Escape(server.HttpsBaseAddress + "/"));
            table.AddRow("certificate", Markup.Escape($"{certificate!.Subject}, until {certificate.NotAfter:yyyy-MM-dd}"));
        }
        table.AddRow("folder", Markup.Escape(root));
        foreach (var f in faults) table.AddRow("[yellow]fault[/]", Markup.Escape(f.ToString()));
        _console.Write(table);
        if (!IPAddress.IsLoopback(address)) _console.MarkupLine("[yellow]warning:[/] listening beyond loopback; anyone who can reach this address can read the folder");
        WriteLine(server.HttpsBaseAddress.Length > 0
            ? $"Listening on {server.BaseAddress} and {server.HttpsBaseAddress} (Ctrl+C to stop)"
            : $"Listening on {server.BaseAddress} (Ctrl+C to stop)");

        try
        {
            // Never completes by itself; cancelling the linked token is the normal way out, so the
            // exception caught below is not an error.
            await Task.Delay(Timeout.Infinite, stop.Token);
        }
        catch (OperationCanceledException)
        {
        }
        WriteLine("Stopping");
        await server.StopAsync();
        return ExitCodes.Success;
    }

    /// <summary>
    /// Returns null when --https-port is absent, and otherwise a certificate with its private key.
    /// Certificate options without the port are refused rather than ignored, so nobody believes
    /// HTTPS is on when it is not.
    /// </summary>
    private static X509Certificate2? ReadCertificate(ServeSettings settings)
    {
        if (settings.HttpsPort is null)
        {
            if (settings.Certificate is not null || settings.CertificateKey is not null)
                throw new UsageException("--cert and --cert-key go with --https-port");
            return null;
        }
        if (settings.HttpsPort is < 0 or > 65535) throw new UsageException($"--https-port must be from 0 to 65535, not {settings.HttpsPort}");
        // Two zeros are allowed because each asks for a free port of its own; 8443 given twice is
        // refused.
        if (settings.HttpsPort == settings.Port && settings.Port != 0) throw new UsageException("--https-port must differ from --port");
        if (settings.Certificate is null || settings.CertificateKey is null)
            throw new UsageException("--https-port needs --cert <PEM> and --cert-key <PEM>");
        var cert = InputFiles.RequireFile(settings.Certificate, "--cert");
        var key = InputFiles.RequireFile(settings.CertificateKey, "--cert-key");
        try
        {
            return X509Certificate2.CreateFromPemFile(cert, key);
        }
        catch (CryptographicException ex)
        {
            // The message names the files only; key material is never echoed.
            throw new UsageException($"--cert/--cert-key: {cert} and {key} are not a PEM certificate and its private key: {ex.Message}", ex);
        }
    }

    private void Log(string line) => WriteLine(line);

    /// <summary>
    /// Writes to the underlying writer, not through markup, so square brackets in a logged line
    /// come out as they are. The flush makes each line appear at once even when the output is
    /// buffered.
    /// </summary>
    private void WriteLine(string line)
    {
        // Requests arrive on many threads; keep their lines whole.
        lock (_logLock)
        {
            var w = _console.Profile.Out.Writer;
            w.WriteLine(line);
            w.Flush();
        }
    }
}
