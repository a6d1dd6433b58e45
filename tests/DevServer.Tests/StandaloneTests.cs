using System.Diagnostics;
using System.Text.RegularExpressions;
using DevServer.GameServer;
using DevServer.Gateway;

namespace DevServer.Tests;

public class StandaloneTests
{
    [Fact]
    public void The_program_serves_the_gateway_on_the_port_it_prints_and_stops_on_sigterm()
    {
        var dll = Path.Combine(AppContext.BaseDirectory, "DevServer.dll");
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(dll);
        psi.ArgumentList.Add("--gateway-port");
        psi.ArgumentList.Add("0");
        using var p = Process.Start(psi)!;
        try
        {
            int port = 0;
            var until = DateTime.UtcNow.AddSeconds(20);
            while (port == 0 && DateTime.UtcNow < until)
            {
                var line = p.StandardOutput.ReadLine();
                if (line == null) break;
                var m = Regex.Match(line, @"^gateway 127\.0\.0\.1:(\d+)");
                if (m.Success) port = int.Parse(m.Groups[1].Value);
            }
            Assert.NotEqual(0, port);

            using (var c = new RawClient(port))
            {
                uint id = c.Dial(GameProtocol.GameServerId);
                c.Write(GatewayFrames.Data(id, GameProtocol.Message(GameProtocol.Echo, [42])));
                Assert.Equal(GameProtocol.Message(GameProtocol.Echo, [42]), c.ReadFrame().Body);
            }

            Process.Start("kill", ["-TERM", p.Id.ToString()])!.WaitForExit(5000);
            Assert.True(p.WaitForExit(10000));
            Assert.Equal(0, p.ExitCode);
        }
        finally
        {
            if (!p.HasExited) p.Kill();
        }
    }
}
