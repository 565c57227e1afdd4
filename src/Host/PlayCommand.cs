using Spectre.Console.Cli;

namespace Corvane.Host;

/// <summary><c>play</c>: hands the settings to the runner the command was registered with.</summary>
internal sealed class PlayCommand : Command<HostSettings>
{
    public override int Execute(CommandContext context, HostSettings settings, CancellationToken cancellationToken) =>
        ((Func<HostSettings, int>)context.Data!)(settings);
}
