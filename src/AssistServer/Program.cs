/*
 * Runs the command line through Cli.RunAsync and returns its result as the exit code; SIGINT and
 * SIGTERM only cancel the token passed to it, so the process ends once that call has returned.
 */
using System.Runtime.InteropServices;

namespace QuorelCode.AssistServer;

internal static class Program
{
    private static async Task<int> Main(string[] args)
    {
        using var stop = new CancellationTokenSource();
        void Stop(PosixSignalContext context)
        {
            // Leave the process alive until the queued writes are done.
            context.Cancel = true;
            stop.Cancel();
        }
        using PosixSignalRegistration interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, Stop);
        using PosixSignalRegistration terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, Stop);
        return await Cli.RunAsync(args, Console.Out, Console.Error, stop.Token).ConfigureAwait(false);
    }
}
