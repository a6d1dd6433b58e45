/*
 * Runs a content tool by looking up the first argument in a case-insensitive command table,
 * handing the remaining arguments to that command and returning its result as the exit code.
 */
using ContentBuilder.Signing;

namespace ContentBuilder.Cli;

/// <summary>Command-line entry: ContentBuilder &lt;command&gt; [options].</summary>
public static class Program
{
    static readonly Dictionary<string, (string Help, Func<string[], int> Run)> commands = new(StringComparer.OrdinalIgnoreCase)
    {
        ["build"] = ("build [--content content] [--out build/content] [--key file.pem] [--settings settings.json] [--prune] [--version N] [--valid-days D]", BuildCommand.Run),
        ["sign"] = (SignCommand.Usage, SignCommand.Run),
    };

    public static int Main(string[] args)
    {
        if (args.Length == 0 || args[0] is "-h" or "--help" or "help")
        {
            PrintUsage();
            // Help that was asked for exits with 0, while an empty command line exits with 2, the
            // same code an unknown command gives.
            return args.Length == 0 ? 2 : 0;
        }
        if (!commands.TryGetValue(args[0], out var command))
        {
            Console.Error.WriteLine($"Unknown command '{args[0]}'.");
            PrintUsage();
            return 2;
        }
        return command.Run(args[1..]);
    }

    static void PrintUsage()
    {
        Console.Error.WriteLine("usage: ContentBuilder <command> [options]");
        foreach (var (name, c) in commands) Console.Error.WriteLine($"  {name}: {c.Help}");
    }
}
