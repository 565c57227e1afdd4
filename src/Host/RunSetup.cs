using Corvane.Engine;

namespace Corvane.Host;

/// <summary>What every run does to a new engine before its first scene: launcher wiring, test switches.</summary>
internal static class RunSetup
{
    public static void Prepare(GameEngine engine, HostOptions options)
    {
    }
}
