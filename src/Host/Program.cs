/*
 * Hands the arguments to HostCommand.Run, whose result becomes the process exit code.
 */
namespace Corvane.Host;

internal static class Program
{
    private static int Main(string[] args) => HostCommand.Run(args);
}
