using System.Runtime.InteropServices;
using Corvane.Tools.Cli;

namespace Corvane.Tools;

internal static class Program
{
    private static int Main(string[] args)
    {
        using var cancel = new CancellationTokenSource();
        // The first Ctrl+C asks the running command to stop; a second one ends the process as usual.
        using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, signal =>
        {
            signal.Cancel = !cancel.IsCancellationRequested;
            cancel.Cancel();
        });
        return CorvaneApp.Run(args, null, cancel.Token);
    }
}
