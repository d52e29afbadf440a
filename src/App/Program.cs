/*
 * Passes the command-line arguments to AppMain.Run and returns its exit code.
 */
namespace QuorelCode.App;

internal static class Program
{
    private static int Main(string[] args) => AppMain.Run(args);
}
