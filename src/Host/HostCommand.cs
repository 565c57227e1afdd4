using Corvane.Engine;

namespace Corvane.Host;

/// <summary>Entry of the host: <c>play --device &lt;profile&gt; [--headless] [--scene file] [--timeout s] [--trace file]</c>.</summary>
internal static class HostCommand
{
    public const int ExitOk = 0;
    public const int ExitTimeout = 3;
    public const int ExitUsage = 2;

    public static int Run(string[] args)
    {
        if (args.Length == 0 || args[0] is "--help" or "-h" || args[0] != "play")
        {
            Console.WriteLine("usage: corvane-host play --device <profile.json> [--headless] [--scene <scene.json>] [--timeout <seconds>] [--trace <file.jsonl>]");
            return args.Length > 0 && args[0] is "--help" or "-h" ? ExitOk : ExitUsage;
        }

        HostOptions options;
        DeviceProfile profile;
        try
        {
            options = HostOptions.Parse(args.Skip(1).ToArray());
            profile = DeviceProfile.Load(options.DeviceProfile!);
        }
        catch (UsageException ex)
        {
            Console.Error.WriteLine("corvane-host: " + ex.Message);
            return ExitUsage;
        }
        catch (DeviceProfileException ex)
        {
            Console.Error.WriteLine("corvane-host: bad device profile: " + ex.Message);
            return ExitUsage;
        }

        return options.Headless ? HeadlessRunner.Run(profile, options) : WindowRunner.Run(profile, options);
    }
}
