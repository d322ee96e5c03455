using System.CommandLine;
using System.CommandLine.Invocation;
using System.Reflection;

namespace Tavlo.Desktop.Cli;

/// <summary>The program's version, from the VERSION file at the repository's root (through the build).</summary>
public static class ProgramVersion
{
    public static string Text { get; } =
        typeof(ProgramVersion).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "unknown";

    /// <summary>Prints the version; the command line's own would print the version of whichever program hosts it.</summary>
    internal sealed class PrintAction : SynchronousCommandLineAction
    {
        public override int Invoke(ParseResult parseResult)
        {
            parseResult.InvocationConfiguration.Output.WriteLine($"Tavlo {Text}");
            return ExitCodes.Ok;
        }
    }
}
