/*
 * Turns the arguments of the "build" verb into ContentBuild.Options, runs the build and reports
 * the result. Warnings and errors go to standard error and the summary to standard output. The
 * returned exit code is 0 for success, 1 for a failed build and 2 for an argument that was not
 * accepted.
 */
namespace ContentBuilder;

/// <summary>Command line of the "build" verb.</summary>
public static class BuildCommand
{
    public static int Run(string[] args)
    {
        string content = "content", output = Path.Combine("build", "content");
        string? key = null, settings = null;
        bool prune = false;
        long? version = null;
        TimeSpan? validFor = null;
        for (int i = 0; i < args.Length; i++)
        {
            // A case whose guard fails falls through to default, so "--out" as the last argument
            // or "--version 0" is reported as unknown and ends with code 2.
            switch (args[i])
            {
                case "--content" when i + 1 < args.Length: content = args[++i]; break;
                case "--out" when i + 1 < args.Length: output = args[++i]; break;
                case "--key" when i + 1 < args.Length: key = args[++i]; break;
                case "--settings" when i + 1 < args.Length: settings = args[++i]; break;
                case "--prune": prune = true; break;
                case "--version" when i + 1 < args.Length && long.TryParse(args[i + 1], out var v) && v > 0: version = v; i++; break;
                // The invariant culture makes "0.5" mean twelve hours whatever the machine's
                // locale. The guard only looks ahead, so i moves past the value in the body.
                case "--valid-days" when i + 1 < args.Length && double.TryParse(args[i + 1], System.Globalization.CultureInfo.InvariantCulture, out var d) && d > 0:
                    validFor = TimeSpan.FromDays(d); i++; break;
                default:
                    Console.Error.WriteLine($"unknown argument '{args[i]}'");
                    return 2;
            }
        }
        // Only the exception types listed below become exit code 1; others leave this method.
        try
        {
            var r = ContentBuild.Run(new ContentBuild.Options { ContentFolder = content, OutputFolder = output, KeyPath = key, SettingsPath = settings, Prune = prune, Version = version, ValidFor = validFor });
            foreach (var w in r.Warnings) Console.Error.WriteLine("warning: " + w);
            Console.WriteLine($"{r.Assets} assets; {r.BundlesBuilt} bundles built, {r.BundlesReused} unchanged; catalogue {r.CatalogueHash} (version {r.Version}, expires {r.Expires:u})");
            Console.WriteLine($"public key (Content.PublicKey): {r.PublicKey}");
            return 0;
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException or System.Text.Json.JsonException or FormatException)
        {
            Console.Error.WriteLine("build failed: " + e.Message);
            return 1;
        }
    }
}
