using System.Net;
using System.Net.Sockets;
using System.Text.RegularExpressions;
using DevServer.GameServer;
using DevServer.Gateway;
using StbImageSharp;

namespace EndToEnd;

/// <summary>
/// The game logs in through its embedded back end's gateway with a real click while the gateway is
/// under load: slow clients on the game's own address (a dial, then one byte of a frame that never
/// ends) hold every slot of that address, and deaf clients from another address send requests
/// without ever reading an answer. The player still reaches the main view. F12 writes the frame looked at.
/// </summary>
[Collection("Ui")]
public sealed class GatewayWindowTests
{
    const int W = WindowEnvironment.Width, H = WindowEnvironment.Height;
    const int Slow = 64, Deaf = 128;

    [SkippableFact]
    public void The_player_logs_in_while_slow_and_deaf_clients_press_on_the_gateway()
    {
        using var frames = new FailedFrames();
        WindowEnvironment.RequireDisplay();
        WindowEnvironment.RequireXdotool();
        var dir = Directory.CreateTempSubdirectory("gateway-window-");
        var title = "GatewayTest-" + Guid.NewGuid().ToString("N")[..8];
        var attackers = new List<Socket>();
        try
        {
            // The account starts with a role, so the login leads straight to the main view. A stalled
            // session gives its slot up at once (not after a second), so the click need not wait for that.
            using var game = GameProcess.Start(["--frames", "100000", "--screenshot", Path.Combine(dir.FullName, "gateway.png"),
                "--backend-args", "--grant-roles --evict-stalled-ms 1"], new Dictionary<string, string?>
                {
                    ["GAME_APP_PRODUCTNAME"] = title,
                    ["GAME_WINDOW_WIDTH"] = W.ToString(),
                    ["GAME_WINDOW_HEIGHT"] = H.ToString(),
                });
            int at = game.WaitForLine(l => l.StartsWith("[backend] local back end:", StringComparison.Ordinal), timeoutSeconds: 90, what: "the back end's addresses");
            int port = int.Parse(Regex.Match(game.Lines[at - 1], @"gateway 127\.0\.0\.1:(\d+)").Groups[1].Value);
            at = game.WaitForLine(l => l.StartsWith("[game] 首屏已显示", StringComparison.Ordinal), at, 90, "the first screen");
            var window = Xdotool.Find(title);

            // Deaf clients first, from 127.0.0.3: each sends echo requests until TCP stops taking them.
            var request = GatewayFrames.Data(1, GameProtocol.Message(GameProtocol.Echo, new byte[4096]));
            Parallel.For(0, Deaf, new ParallelOptions { MaxDegreeOfParallelism = 16 }, _ =>
            {
                var s = Attacker(IPAddress.Parse("127.0.0.3"), port, attackers);
                if (s == null) return;
                s.SendTimeout = 300;
                try
                {
                    s.Send(GatewayFrames.Dial(GameProtocol.GameServerId));
                    for (int n = 0; n < 16_384; n++) s.Send(request);  // 64 MiB at most
                }
                catch (SocketException) { }  // full (the gateway stopped reading), or refused
            });
            // Slow clients on the game's own address, each with a slot held by a frame that never ends.
            Parallel.For(0, Slow, new ParallelOptions { MaxDegreeOfParallelism = 16 }, _ =>
            {
                var s = Attacker(IPAddress.Loopback, port, attackers);
                if (s == null) return;
                try
                {
                    s.Send(GatewayFrames.Dial(GameProtocol.GameServerId));
                    s.Send(GatewayFrames.Ping().AsSpan(0, 1));
                }
                catch (SocketException) { }
            });
            // More of them than their addresses have slots: the gateway turned some away or let them take each other's.
            at = game.WaitForLine(l => l.Contains("refusing client 127.0.0.1:") || (l.Contains("(127.0.0.1:") && l.Contains("slot taken by a new client")), at, 30,
                "slow clients beyond their address's share");

            // A quick click on 进入游戏 (220 px up from the bottom), returned once the game has seen it.
            Xdotool.Move(window, 790, 220, H);
            Xdotool.Run("click", "1");
            game.WaitForLine(l => GameProcess.LiveGame.IsEvent(l, "mouse-up 0 790 220"), at, 30, "the click");
            // Every slot of its address is held by a stalled session: the game's session takes one of them.
            at = game.WaitForLine(l => l.Contains("[game] 登录成功"), at, 60, "the log-in through the gateway under load");
            Assert.Contains(game.Lines, l => l.Contains("(127.0.0.1:") && l.Contains("slot taken by a new client"));
            at = game.WaitForLine(l => GameProcess.LiveGame.IsEvent(l, "view-open UIMainView"), at, 30, "the main view");

            Xdotool.Run("key", "F12");
            at = game.WaitForLine(l => l.StartsWith("screenshot: ", StringComparison.Ordinal) && l.Contains("gateway-1.png"), at, 20, "the frame");
            var path = Path.Combine(dir.FullName, "gateway-1.png");
            File.Copy(path, Path.Combine(Path.GetTempPath(), "gateway-window-main.png"), overwrite: true);
            var shot = ImageResult.FromMemory(FailedFrames.Read(path), ColorComponents.RedGreenBlueAlpha);
            // The main view is up, a first login's guide lighting its shop button (red) in the bottom bar.
            var shop = WindowEnvironment.Pixel(shot, 1015, 60);
            Assert.True(shop.R > 120 && shop.R > shop.G * 2, $"shop button {shop}");
            Assert.DoesNotContain(game.Lines, l => l.StartsWith("[error]", StringComparison.Ordinal) && !l.Contains("EndPoint"));
        }
        finally
        {
            foreach (var s in attackers) s.Dispose();
            try { dir.Delete(true); } catch (IOException) { }
        }
    }

    /// <summary>A connected socket from <paramref name="from"/>, kept in <paramref name="all"/> for disposal; null when the connect failed.</summary>
    static Socket? Attacker(IPAddress from, int port, List<Socket> all)
    {
        var s = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        lock (all) all.Add(s);
        try
        {
            if (!from.Equals(IPAddress.Loopback)) s.Bind(new IPEndPoint(from, 0));
            s.Connect(IPAddress.Loopback, port);
            return s;
        }
        catch (SocketException)
        {
            return null;
        }
    }
}
