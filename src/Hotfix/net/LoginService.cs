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
    /// 16-bit little-endian length and UTF-8. The token is checked: a guest logs in with the key
    /// its sign-up (request 102, reply 103 = [int32 code][text reason][text account][text key])
    /// gave it, kept encrypted in the local preferences; an SDK account with the token of the
    /// sign-in service's code exchange.
    /// </summary>
    public static class LoginService
    {
        public const int AccountServerId = 1;
        public const int LoginRequest = 100;
        public const int LoginReply = 101;
        public const int GuestSignUpRequest = 102;
        public const int GuestSignUpReply = 103;
        public const int LoginBadToken = 2;

        /// <summary>
        /// Logs in as this device's guest: with the account and key kept from its sign-up, or,
        /// without them (or when the server no longer knows them), signs up a new guest first.
        /// </summary>
        public static void LoginAsGuest(Action<long, string> done)
        {
            LocalPrefs.GetAccountInfo(out var account, out var key);
            if (account.StartsWith("guest-", StringComparison.Ordinal) && key.Length > 0)
            {
                Login(account, key, (player, problem, code) =>
                {
                    if (code == LoginBadToken) SignUpAndLogin(done);
                    else done(player, problem);
                });
                return;
            }
            SignUpAndLogin(done);
        }

        static void SignUpAndLogin(Action<long, string> done) => Connect(problem =>
        {
            if (problem != null)
            {
                done(0, problem);
                return;
            }
            var net = NetworkManager.instance;
            NetMsgHander? onReply = null;
            onReply = msg =>
            {
                if (msg.MsgId != GuestSignUpReply) return;
                net.RemoveNetListener(onReply!);
                var d = msg.Data;
                int at = 4;
                if (d.Length < 4 || BinaryPrimitives.ReadInt32LittleEndian(d) != 0 || !TryReadText(d, ref at, out var reason)
                    || !TryReadText(d, ref at, out var account) || !TryReadText(d, ref at, out var key))
                {
                    at = 4;
                    done(0, d.Length >= 4 && TryReadText(d, ref at, out var why) && why.Length > 0 ? why : "登录失败");
                    return;
                }
                LocalPrefs.WriteAccountInfo(account, key);
                Log.InfoFormat("[game] 游客账号 {0}", account);
                Login(account, key, (player, p, _) => done(player, p));
            };
            net.AddNetListener(onReply);
            if (!net.SendMsg(GuestSignUpRequest, [], MsgChannelType.AccountSrv))
            {
                net.RemoveNetListener(onReply);
                done(0, "连接服务器失败");
            }
        });

        /// <summary>Reads the server list, connects the gateway and dials the account server; null or the reason it failed.</summary>
        static void Connect(Action<string?> next)
        {
            HttpProxy.instance.SendGetRequest<ServerList>(GameSetting.serverPath, (ok, list) =>
            {
                var server = ok ? list?.servers?.FirstOrDefault(s => !string.IsNullOrEmpty(s.host) && s.port > 0) : null;
                if (server == null)
                {
                    next("获取服务器列表失败");
                    return;
                }
                var net = NetworkManager.instance;
                if (!net.ConnectGateServer(server.host!, server.port) || !net.DialAcccountServer(AccountServerId))
                {
                    next("连接服务器失败");
                    return;
                }
                next(null);
            });
        }

        /// <summary>The role name the last login reply named; empty when the account has no role yet.</summary>
        public static string RoleName { get; internal set; } = "";

        /// <summary>Calls <paramref name="done"/> once, on the main thread, with the player id (0 and a reason on failure).</summary>
        public static void Login(string account, string token, Action<long, string> done) =>
            Login(account, token, (player, problem, _) => done(player, problem));

        /// <summary>As <see cref="Login(string, string, Action{long, string})"/>, with the server's result code (-1 when there was no answer).</summary>
        public static void Login(string account, string token, Action<long, string, int> done) => Connect(problem =>
        {
            if (problem != null)
            {
                done(0, problem, -1);
                return;
            }
            var net = NetworkManager.instance;
            NetMsgHander? onReply = null;
            onReply = msg =>
            {
                if (msg.MsgId != LoginReply) return;
                net.RemoveNetListener(onReply!);
                if (!TryReadReply(msg.Data, out int result, out long player) || result != 0)
                {
                    done(0, result == LoginBadToken ? "登录凭证无效，请重新登录" : "登录失败", result);
                    return;
                }
                done(player, "", 0);
            };
            net.AddNetListener(onReply);
            if (!net.SendMsg(LoginRequest, Request(account, token), MsgChannelType.AccountSrv))
            {
                net.RemoveNetListener(onReply);
                done(0, "连接服务器失败", -1);
            }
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
