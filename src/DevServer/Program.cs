using System.Runtime.InteropServices;
using DevServer;

// The local back end on its own: dotnet run --project src/DevServer -- --gateway-port 7100 [--host 127.0.0.1]
// The content host alone: dotnet run --project src/DevServer -- content [--root folder] [--port n] [--bind address]
if (args.Length > 0 && args[0] == "content") return DevServer.ContentHostSetup.ContentHostProgram.Run(args[1..]);

if (args.Any(a => a is "--help" or "-h" or "help" || a.StartsWith("--help=", StringComparison.Ordinal)))
{
    Console.Write(DevServerOptions.Usage());
    return 0;
}

DevServerOptions options;
try
{
    options = DevServerOptions.Parse(args);
}
catch (ArgumentException e)
{
    Console.Error.WriteLine(e.Message);
    Console.Error.Write(DevServerOptions.Usage());
    return 2;
}

// Fixed default ports so a separately started game finds them (when no port is named at all);
// in-process use picks free ones.
if (options.Get("gateway-port", "") == "" && options.Get("http-port", "") == "" && options.Get("content-port", "") == ""
    && options.Get("sdk-port", "") == "")
{
    options.GatewayPort = 7100;
    options.Set("http-port", "7200");
    options.Set("content-port", "7300");
    options.Set("sdk-port", "7400");
}

DevBackend backend;
try
{
    backend = new DevBackend(options);
}
catch (InvalidOperationException e)
{
    // The game's database cannot be used (not a database, newer than this program, server unreachable).
    Console.Error.WriteLine(e.Message);
    return 1;
}
using var owned = backend;
backend.Start();
Console.WriteLine($"gateway {options.Host}:{backend.Gateway.Port} (account server id 1, game server id 2)");
if (backend.Versions != null) Console.WriteLine($"version service {backend.Versions.BaseUrl}, content {backend.Content?.BaseUrl}");
Console.WriteLine("settings for a game started separately (or as GAME_* variables):");
foreach (var (key, value) in backend.GameSettings()) Console.WriteLine($"  {key} = {value}");
Console.WriteLine("Ctrl+C to stop");

var stopped = new ManualResetEventSlim();
using var onInt = PosixSignalRegistration.Create(PosixSignal.SIGINT, c => { c.Cancel = true; stopped.Set(); });
using var onTerm = PosixSignalRegistration.Create(PosixSignal.SIGTERM, c => { c.Cancel = true; stopped.Set(); });
#pragma warning disable RS0030 // the back end serves until it is told to stop: no time-out is right here
stopped.Wait();
#pragma warning restore RS0030
backend.Stop();
return 0;
