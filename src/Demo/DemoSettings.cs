/*
 * Holds the demo build's command line as Spectre.Console.Cli parses it: each property is filled
 * from the option its attribute names, and the descriptions become the help text. Nothing is
 * checked or resolved here, so an option left out stays null, false or at the default port.
 */
using System.ComponentModel;
using Spectre.Console.Cli;

namespace Corvane.Demo;

public sealed class DemoSettings : CommandSettings
{
    [CommandOption("-o|--out <DIR>")]
    [Description("Work folder for the demo (keys, phones, CDN, profiles). The phones' data folders in it are kept.")]
    public string? Out { get; init; }

    [CommandOption("-p|--port <PORT>")]
    [Description("Port the dev server will listen on; the packaged launcher configuration points there.")]
    [DefaultValue(DemoBuilder.DefaultPort)]
    public int Port { get; init; } = DemoBuilder.DefaultPort;

    /// <summary>
    /// Null means the option was not given; DemoOptions marks that case with 0 instead and then
    /// takes Port + 1, so port 9000 gives 9001.
    /// </summary>
    [CommandOption("--https-port <PORT>")]
    [Description("Port the dev server will serve HTTPS on; the iOS launcher configuration points there. Default: --port + 1.")]
    public int? HttpsPort { get; init; }

    [CommandOption("--repo <DIR>")]
    [Description("The repository with src/DemoGame (found from the current folder when not given).")]
    public string? Repo { get; init; }

    [CommandOption("--game-v1 <DIR>")]
    [Description("Build output of the demo game, release 1 (built into the work folder when not given).")]
    public string? GameV1 { get; init; }

    [CommandOption("--game-v2 <DIR>")]
    [Description("Build output of the demo game built with -p:DemoGameVersion=2 (built into the work folder when not given).")]
    public string? GameV2 { get; init; }

    [CommandOption("--force")]
    [Description("Rebuild the content even when nothing it is made from has changed.")]
    public bool Force { get; init; }
}
