/*
 * Parses the command line, then returns either the parser's exit code, when it gives no options,
 * or the run's result.
 */
using Tavlo.Desktop.Cli;
using Tavlo.Desktop.Hosting;

namespace Tavlo.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        var options = new DesktopCommandLine().Parse(args, Console.Out, Console.Error, out var exitCode);
        if (options == null) return exitCode;
        return new DesktopProgram(options, Console.Out, Console.Error).Run();
    }
}
