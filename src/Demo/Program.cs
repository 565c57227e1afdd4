using System.Runtime.InteropServices;

namespace Corvane.Demo;

internal static class Program
{
    private static int Main(string[] args)
    {
        using var cancel = new CancellationTokenSource();
        // The first Ctrl+C asks the build to stop; a second one ends the process as usual.
        using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, signal =>
        {
            signal.Cancel = !cancel.IsCancellationRequested;
            cancel.Cancel();
        });
        return DemoApp.Run(args, null, cancel.Token);
    }
}
