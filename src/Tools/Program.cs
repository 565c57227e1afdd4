/*
 * Passes the arguments and a cancellation token to the app, returning its result as exit code.
 */
using Corvane.Tools.Cli;

namespace Corvane.Tools;

internal static class Program
{
    private static int Main(string[] args) => InterruptibleMain.Run(token => CorvaneApp.Run(args, null, token));
}
