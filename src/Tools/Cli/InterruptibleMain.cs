using System.Runtime.InteropServices;

namespace Corvane.Tools.Cli;

/// <summary>The entry of a command-line program whose work can be asked to stop with Ctrl+C.</summary>
public static class InterruptibleMain
{
    public static int Run(Func<CancellationToken, int> run)
    {
        ArgumentNullException.ThrowIfNull(run);
        using var cancel = new CancellationTokenSource();
        // The first Ctrl+C asks the work to stop; a second one ends the process as usual.
        using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, signal =>
        {
            signal.Cancel = !cancel.IsCancellationRequested;
            cancel.Cancel();
        });
        return run(cancel.Token);
    }
}
