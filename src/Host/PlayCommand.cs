using Corvane.Engine;
using Spectre.Console.Cli;

namespace Corvane.Host;

/// <summary><c>play</c>: runs one device, headless or in a window, until it quits or times out.</summary>
internal sealed class PlayCommand : Command<HostSettings>
{
    public override int Execute(CommandContext context, HostSettings settings, CancellationToken cancellationToken)
    {
        DeviceProfile profile;
        try
        {
            profile = DeviceProfile.Load(settings.DeviceProfile!);
            GamePreUpdate.LauncherSettings.Check(settings.DeviceProfile!, profile);
        }
        catch (DeviceProfileException ex)
        {
            throw new UsageException("bad device profile: " + ex.Message);
        }
        return settings.Headless ? HeadlessRunner.Run(profile, settings) : WindowRunner.Run(profile, settings);
    }
}
