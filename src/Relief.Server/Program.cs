/*
 * Hands the arguments to the server's command line, whose result becomes the exit code.
 */
using Relief.Server.Cli;

namespace Relief.Server;

internal static class Program
{
    public static Task<int> Main(string[] args) => ServerCommandLine.RunAsync(args);
}
