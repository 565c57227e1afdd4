/*
 * Options for the development server: what to serve, where to listen, the optional HTTPS endpoint
 * and deliberate faults. Port ranges and combinations of options are checked by ServeCommand, not
 * here.
 */
using System.ComponentModel;
using Spectre.Console.Cli;

namespace Corvane.Tools.Commands.Serve;

public sealed class ServeSettings : CommandSettings
{
    [CommandOption("-r|--root <DIR>")]
    [Description("Folder to serve as the CDN; its preupdate.json holds the pre-update replies.")]
    public string? Root { get; init; }

    /// <summary>
    /// The attribute and the initializer state the same default; change them together, or the help
    /// and the behaviour may drift apart. The same goes for Host.
    /// </summary>
    [CommandOption("-p|--port <PORT>")]
    [Description("Port to listen on; 0 picks a free one.")]
    [DefaultValue(8080)]
    public int Port { get; init; } = 8080;

    /// <summary>
    /// Null turns HTTPS off, which differs from 0.
    /// </summary>
    [CommandOption("--https-port <PORT>")]
    [Description("Also serve over HTTPS on this port (0 picks a free one); needs --cert and --cert-key.")]
    public int? HttpsPort { get; init; }

    [CommandOption("--cert <PEM>")]
    [Description("The HTTPS server certificate (PEM).")]
    public string? Certificate { get; init; }

    [CommandOption("--cert-key <PEM>")]
    [Description("The private key of --cert (PEM, unencrypted).")]
    public string? CertificateKey { get; init; }

    [CommandOption("--host <ADDRESS>")]
    [Description("IP address to bind. Anything but loopback exposes the folder to the network.")]
    [DefaultValue("127.0.0.1")]
    public string Host { get; init; } = "127.0.0.1";

    /// <summary>
    /// Doubled brackets in the description are escapes for console markup and print as single ones.
    /// By this grammar "drop=1000@/files#2" aborts after 1000 bytes, for paths starting with
    /// /files, two times.
    /// </summary>
    [CommandOption("--fault <SPEC>")]
    [Description("Misbehave on purpose: KIND[[=N]][[@PATHPREFIX]][[#TIMES]] with KIND drop=N (abort after N bytes), stall[[=N]], status[[=N]], short=N (body of N bytes), slow=N (bytes/s), latency=MS (delay before every reply); repeatable, first match wins, a latency adds to it.")]
    public string[] Faults { get; init; } = [];
}
