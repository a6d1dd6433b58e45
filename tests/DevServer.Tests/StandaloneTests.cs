/*
 * Runs the built DevServer program as a child process and checks it from outside, through its
 * output, its sockets and its exit code. One test starts the servers, learns their addresses from
 * the printed lines, sends a request to each and then ends the program with a signal. The other
 * passes help or misspelt options and expects a prompt exit. Both kill a child that is still
 * running when the test body ends.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text.RegularExpressions;
using DevServer.GameServer;
using DevServer.Gateway;

namespace DevServer.Tests;

public class StandaloneTests
{
    [Fact]
    public async Task The_program_serves_the_gateway_and_the_sign_in_service_on_the_ports_it_prints_and_stops_on_sigterm()
    {
        var dll = Path.Combine(AppContext.BaseDirectory, "DevServer.dll");
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(dll);
        // Port 0 lets the system pick a free port, so the real number has to be read back from the
        // gateway line below.
        psi.ArgumentList.Add("--gateway-port");
        psi.ArgumentList.Add("0");
        // The sign-in service on a port named here (a port this test held a moment ago, so free).
        int sdkPort;
        using (var probe = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp))
        {
            probe.Bind(new IPEndPoint(IPAddress.Loopback, 0));
            sdkPort = ((IPEndPoint)probe.LocalEndPoint!).Port;
        }
        psi.ArgumentList.Add("--sdk-port");
        psi.ArgumentList.Add(sdkPort.ToString(CultureInfo.InvariantCulture));
        // Its own data folder: the user's may hold a database of another build.
        var data = Directory.CreateTempSubdirectory("standalone-backend-");
        psi.ArgumentList.Add("--data");
        psi.ArgumentList.Add(data.FullName);
        using var p = Process.Start(psi)!;
        try
        {
            int port = 0;
            string? sdkUrl = null;
            var until = DateTime.UtcNow.AddSeconds(60);
            // Stops once both values are known, at the deadline, or when ReadLine returns null
            // because the output closed. In the last two cases the asserts below report what is
            // missing.
            while ((port == 0 || sdkUrl == null) && DateTime.UtcNow < until)
            {
                var line = p.StandardOutput.ReadLine();
                if (line == null) break;
                var m = Regex.Match(line, @"^gateway 127\.0\.0\.1:(\d+)");
                if (m.Success) port = int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture);
                m = Regex.Match(line, @"^  Sdk\.ServiceUrl = (\S+)$");
                if (m.Success) sdkUrl = m.Groups[1].Value;
            }
            Assert.NotEqual(0, port);
            Assert.Equal($"http://127.0.0.1:{sdkPort}", sdkUrl);
            using (var http = new HttpClient { Timeout = TimeSpan.FromSeconds(10) })
            using (var reply = await http.GetAsync(sdkUrl + "/sdk/order/none"))
            {
                Assert.Equal(System.Net.HttpStatusCode.NotFound, reply.StatusCode);
                Assert.Contains("no such order", await reply.Content.ReadAsStringAsync());
            }

            using (var c = new RawClient(port))
            {
                uint id = c.Dial(GameProtocol.GameServerId);
                c.Write(GatewayFrames.Data(id, GameProtocol.Message(GameProtocol.Echo, [42])));
                Assert.Equal(GameProtocol.Message(GameProtocol.Echo, [42]), c.ReadFrame().Body);
            }

            // Process.Kill would send SIGKILL on Unix, which no program can handle. SIGTERM lets
            // it shut down by itself, and exit code 0 shows that it did.
            Process.Start("kill", ["-TERM", p.Id.ToString()])!.WaitForExit(5000);
            Assert.True(p.WaitForExit(10000));
            Assert.Equal(0, p.ExitCode);
        }
        finally
        {
            if (!p.HasExited) p.Kill();
            // A failed delete is ignored so that it can't replace the test's own result.
            try { data.Delete(recursive: true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// In the last case the joined --fault=channel:404 form is accepted, so the error names only
    /// --no-htp.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--help" }, 0, "--first-frame-ms N", "")]
    [InlineData(new[] { "--gatway-port", "7100" }, 2, "", "unknown option --gatway-port; known options: --host --gateway-port")]
    [InlineData(new[] { "--fault=channel:404", "--no-htp" }, 2, "", "unknown option --no-htp")]
    public async Task Help_prints_the_options_and_an_unknown_option_is_refused_with_the_list(string[] args, int exit, string stdout, string stderr)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "DevServer.dll"));
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        try
        {
            // Both reads start before the wait: a child blocked on a full pipe would never exit.
            var output = p.StandardOutput.ReadToEndAsync();
            var errors = p.StandardError.ReadToEndAsync();
            // Before, these started the back end and ran until stopped.
            Assert.True(p.WaitForExit(20_000), "still running: the back end was started");
            Assert.Equal(exit, p.ExitCode);
            Assert.Contains(stdout, await output);
            Assert.Contains(stderr, await errors);
            if (exit != 0) Assert.Contains("--gateway-port N", await errors);
        }
        finally
        {
            if (!p.HasExited) p.Kill();
        }
    }
}
