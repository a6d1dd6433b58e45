using System.Runtime.InteropServices;
using DevServer;

// The local back end on its own: dotnet run --project src/DevServer -- --gateway-port 7100 [--host 127.0.0.1]
// The content host alone: dotnet run --project src/DevServer -- content [--root folder] [--port n] [--bind address]
if (args.Length > 0 && args[0] == "content") return DevServer.Content.ContentHostProgram.Run(args[1..]);

DevServerOptions options;
try
{
    options = DevServerOptions.Parse(args);
}
catch (ArgumentException e)
{
    Console.Error.WriteLine(e.Message);
    Console.Error.WriteLine("usage: DevServer [--host 127.0.0.1] [--gateway-port 7100]");
    return 2;
}

// A fixed default port so a separately started game finds it; in-process use picks a free one.
if (options.Get("gateway-port", "") == "") options.GatewayPort = 7100;

using var backend = new DevBackend(options);
backend.Start();
Console.WriteLine($"gateway {options.Host}:{backend.Gateway.Port} (account server id 1, game server id 2)");
Console.WriteLine("Ctrl+C to stop");

var stopped = new ManualResetEventSlim();
using var onInt = PosixSignalRegistration.Create(PosixSignal.SIGINT, c => { c.Cancel = true; stopped.Set(); });
using var onTerm = PosixSignalRegistration.Create(PosixSignal.SIGTERM, c => { c.Cancel = true; stopped.Set(); });
stopped.Wait();
backend.Stop();
return 0;
