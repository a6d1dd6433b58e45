using System.Buffers.Binary;
using System.Text;
using Engine;
using KelmGame.net;

namespace vessa.hotfix.net
{
    /// <summary>The game-server list the channel document points at (GameSetting.serverPath).</summary>
    public class ServerList
    {
        public ServerEntry[]? servers;
    }

    public class ServerEntry
    {
        public int id;
        public string? name;
        public string? host;
        public int port;
    }

    /// <summary>
    /// Logs in through the gateway: reads the server list, connects the gateway, dials the
    /// account server and sends the login request; the reply names the player.
    /// Message layouts: request 100 = [text account][text token], reply 101 = [int32 result]
    /// [int64 player id][text account][text role name, empty without a role]; a text is a
    /// 16-bit little-endian length and UTF-8.
    /// </summary>
    public static class LoginService
    {
        public const int AccountServerId = 1;
        public const int LoginRequest = 100;
        public const int LoginReply = 101;

        /// <summary>The role name the last login reply named; empty when the account has no role yet.</summary>
        public static string RoleName { get; internal set; } = "";

        /// <summary>Login result codes: 1 bad request, 2 the token is not this account's, 3 the server's store failed.</summary>
        public const int LoginBadRequest = 1, LoginBadToken = 2, LoginServerError = 3;

        /// <summary>The sentence a refused login shows.</summary>
        public static string Describe(int result) => result switch
        {
            LoginBadToken => "登录凭证无效，请重新登录",
            LoginServerError => "服务器存档出错，请稍后再试",
            _ => "登录失败",
        };

        static bool dialed;

        /// <summary>Reads the server list, connects the gateway and dials the account server (once); <paramref name="done"/> gets "" or the problem.</summary>
        public static void Connect(Action<string> done)
        {
            var net = NetworkManager.instance;
            if (!net.IsClosed() && dialed) { Loom.QueueOnMainThread(() => done("")); return; }
            dialed = false;
            HttpProxy.instance.SendGetRequest<ServerList>(GameSetting.serverPath, (ok, list) =>
            {
                var server = ok ? list?.servers?.FirstOrDefault(s => !string.IsNullOrEmpty(s.host) && s.port > 0) : null;
                if (server == null) { done("获取服务器列表失败"); return; }
                if (!net.ConnectGateServer(server.host!, server.port) || !net.DialAcccountServer(AccountServerId)) { done("连接服务器失败"); return; }
                dialed = true;
                GameService.Listen();
                done("");
            });
        }

        /// <summary>What a login says when the gateway link closed under it: "网络超时" (−1) or the link ended (−2).</summary>
        public const string LinkTimedOut = "连接服务器超时，请稍后再试", LinkClosed = "服务器断开了连接，请稍后再试";

        /// <summary>
        /// One login attempt as a whole: a gateway link lost on the way (refused, dropped, its
        /// pings unanswered) ends it at once with that reason, whatever step it had reached, and
        /// what the steps report after that is dropped. The attempt's steps call the answer this
        /// returns; <paramref name="done"/> is called once, on the main thread.
        /// </summary>
        static Action<long, string> Attempt(Action<long, string> done)
        {
            var net = NetworkManager.instance;
            bool finished = false;
            int lost = 0;  // the loss's code, once seen (written on the socket's thread)
            var closedBefore = net.GASEndPoint_ is { Closed: true } old ? old : null;
            Action<int, string>? onLost = null;
            void Finish(long player, string problem)
            {
                if (finished) return;
                finished = true;
                net.OnNetworkDisconnect -= onLost;
                if (player == 0)
                {
                    // A step that failed because the link had just gone (its loss not yet told) says so as the loss would.
                    int code = Volatile.Read(ref lost);
                    var link = net.GASEndPoint_;
                    if (code == 0 && link is { Closed: true } && link != closedBefore && link.CloseReason != Corridex.EndPoint.ClosedByOwner) code = -2;
                    if (code != 0)
                    {
                        Log.InfoFormat("[game] 登录时连接断开: {0} ({1})", code == -1 ? "网络超时" : "网络异常断开", link?.CloseReason ?? net.LastCloseReason ?? "");
                        problem = code == -1 ? LinkTimedOut : LinkClosed;
                    }
                }
                done(player, problem);
            }
            // Raised on the socket's thread; the attempt ends on the main thread.
            onLost = (code, _) =>
            {
                Volatile.Write(ref lost, code);
                Loom.QueueOnMainThread(() => Finish(0, ""));
            };
            net.OnNetworkDisconnect += onLost;
            return Finish;
        }

        /// <summary>Calls <paramref name="done"/> once, on the main thread, with the player id (0 and a reason on failure).</summary>
        public static void Login(string account, string token, Action<long, string> done) => LoginSteps(account, token, Attempt(done));

        static void LoginSteps(string account, string token, Action<long, string> done)
        {
            Connect(problem =>
            {
                if (problem.Length > 0) { done(0, problem); return; }
                ServerCall.Send(LoginRequest, Request(account, token), LoginReply, reply =>
                {
                    if (reply == null) { done(0, "服务器没有应答"); return; }
                    if (!TryReadReply(reply, out int result, out long player)) { done(0, "登录失败"); return; }
                    if (result != 0)
                    {
                        Log.InfoFormat("[game] 登录被拒 {0}: {1}", account, result);
                        done(0, Describe(result));
                        return;
                    }
                    done(player, "");
                });
            });
        }

        public const string GuestPrefix = "guest-";

        /// <summary>
        /// Logs in as this device's guest: with the account and key it was given at sign-up (the
        /// key kept sealed in the local preferences), or, the first time, after a sign-up that
        /// gives them. A key the server no longer knows is forgotten and a new guest signed up.
        /// </summary>
        public static void LoginAsGuest(Action<long, string> done) => GuestSteps(Attempt(done));

        static void GuestSteps(Action<long, string> done)
        {
            LocalPrefs.GetAccountInfo(out var account, out var key);
            if (account.StartsWith(GuestPrefix, StringComparison.Ordinal) && key.Length > 0)
            {
                LoginSteps(account, key, (player, problem) =>
                {
                    if (player != 0 || problem != Describe(LoginBadToken)) { done(player, problem); return; }
                    Log.Info("[game] 游客凭证失效，重新注册");
                    SignUpAndLogin(done);
                });
                return;
            }
            SignUpAndLogin(done);
        }

        static void SignUpAndLogin(Action<long, string> done) => Connect(problem =>
        {
            if (problem.Length > 0) { done(0, problem); return; }
            GameService.SignUpGuest((a, account, key) =>
            {
                if (!a.Ok) { done(0, a.Reason); return; }
                LocalPrefs.WriteAccountInfo(account, key);
                Log.InfoFormat("[game] 游客账号 {0}", account);
                LoginSteps(account, key, done);
            });
        });

        static byte[] Request(string account, string token)
        {
            var a = Encoding.UTF8.GetBytes(account);
            var t = Encoding.UTF8.GetBytes(token);
            var b = new byte[4 + a.Length + t.Length];
            BinaryPrimitives.WriteUInt16LittleEndian(b, (ushort)a.Length);
            a.CopyTo(b, 2);
            BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(2 + a.Length), (ushort)t.Length);
            t.CopyTo(b, 4 + a.Length);
            return b;
        }

        static bool TryReadReply(byte[] data, out int result, out long player)
        {
            result = -1;
            player = 0;
            if (data.Length < 12) return false;
            result = BinaryPrimitives.ReadInt32LittleEndian(data);
            player = BinaryPrimitives.ReadInt64LittleEndian(data.AsSpan(4));
            int at = 12;
            RoleName = TryReadText(data, ref at, out _) && TryReadText(data, ref at, out var role) ? role : "";
            return true;
        }

        internal static bool TryReadText(byte[] data, ref int at, out string text)
        {
            text = "";
            if (data.Length - at < 2) return false;
            int n = BinaryPrimitives.ReadUInt16LittleEndian(data.AsSpan(at));
            if (data.Length - at - 2 < n) return false;
            text = Encoding.UTF8.GetString(data, at + 2, n);
            at += 2 + n;
            return true;
        }
    }
}
