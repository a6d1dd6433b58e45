/*
 * Turns command-line settings into a content host, by two separate routes. The back end's route
 * reads its shared options and hands back a host that its caller must start and dispose. The
 * stand-alone route parses its own arguments, starts the host, blocks until a signal arrives and
 * disposes the host on the way out.
 */
using DevServer.Content;

namespace DevServer.ContentHostSetup;

/// <summary>The content host made from the back end's command line.</summary>
public static class ContentHostOptions
{
    /// <summary>
    /// A content host from the back end's options: <c>--content-root</c> (default
    /// <paramref name="defaultRoot"/>), <c>--content-port</c> (default 0, a free port), the common
    /// <c>--host</c> and <c>--content-fault none|bundles|catalog</c>. Not started yet.
    /// </summary>
    public static ContentHost FromOptions(DevServerOptions options, string defaultRoot)
    {
        var faultText = options.Get("content-fault", "none");
        // ParseFault gives null for a word it does not know, which ends here as an exception
        // instead of a host without the fault.
        var fault = ContentHost.ParseFault(faultText) ?? throw new ArgumentException($"--content-fault '{faultText}' is not one of none, bundles, catalog");
        return new ContentHost(options.Get("content-root", defaultRoot), options.GetInt("content-port", 0), options.Host, fault);
    }
}

/// <summary>The content host on its own: <c>content --root build/content [--port 5080] [--bind 127.0.0.1] [--fault none|bundles|catalog]</c>.</summary>
public static class ContentHostProgram
{
    /// <summary>
    /// Returns 2 on a bad argument, before any host exists, and 0 after a signalled stop.
    /// </summary>
    public static int Run(string[] args)
    {
        string root = Path.Combine("build", "content");
        int port = 5080;
        string bind = "127.0.0.1";
        var fault = ContentFault.None;
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--root" when i + 1 < args.Length: root = args[++i]; break;
                // The guard only peeks at the value, so i moves on in the body. With "--port abc"
                // or a last "--port" the guard fails and the default case prints the usage.
                case "--port" when i + 1 < args.Length && int.TryParse(args[i + 1], out var p): port = p; i++; break;
                case "--bind" when i + 1 < args.Length: bind = args[++i]; break;
                case "--fault" when i + 1 < args.Length && ContentHost.ParseFault(args[i + 1]) is { } f: fault = f; i++; break;
                default:
                    Console.Error.WriteLine("usage: content [--root folder] [--port n] [--bind address] [--fault none|bundles|catalog]");
                    return 2;
            }
        }
        if (!File.Exists(Path.Combine(root, "catalog.json")))
            Console.Error.WriteLine($"warning: {Path.GetFullPath(root)} holds no catalog.json yet (run the content builder).");
        using var host = new ContentHost(root, port, bind, fault).Start();
        Console.WriteLine($"content host serving {host.Root} at {host.BaseUrl}" + (fault != ContentFault.None ? $" with the fault {fault}" : "") + " (Ctrl+C stops)");
        var done = new ManualResetEventSlim();
        // Cancel holds back the signal's default ending of the process, so Wait returns and the
        // using declarations run, the host's last.
        using var onInt = System.Runtime.InteropServices.PosixSignalRegistration.Create(System.Runtime.InteropServices.PosixSignal.SIGINT, c => { c.Cancel = true; done.Set(); });
        using var onTerm = System.Runtime.InteropServices.PosixSignalRegistration.Create(System.Runtime.InteropServices.PosixSignal.SIGTERM, c => { c.Cancel = true; done.Set(); });
#pragma warning disable RS0030 // the host serves until it is told to stop: no time-out is right here
        done.Wait();
#pragma warning restore RS0030
        return 0;
    }
}
