/*
 * Hands the process arguments to DemoApp with the token InterruptibleMain supplies.
 */
using Corvane.Tools.Cli;

namespace Corvane.Demo;

internal static class Program
{
    private static int Main(string[] args) => InterruptibleMain.Run(token => DemoApp.Run(args, null, token));
}
