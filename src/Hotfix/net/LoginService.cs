using System.Buffers.Binary;
using System.Text;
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

        /// <summary>Calls <paramref name="done"/> once, on the main thread, with the player id (0 and a reason on failure).</summary>
        public static void Login(string account, string token, Action<long, string> done)
        {
            HttpProxy.instance.SendGetRequest<ServerList>(GameSetting.serverPath, (ok, list) =>
            {
                var server = ok ? list?.servers?.FirstOrDefault(s => !string.IsNullOrEmpty(s.host) && s.port > 0) : null;
                if (server == null)
                {
                    done(0, "获取服务器列表失败");
                    return;
                }
                var net = NetworkManager.instance;
                if (!net.ConnectGateServer(server.host!, server.port))
                {
                    done(0, "连接服务器失败");
                    return;
                }
                NetMsgHander? onReply = null;
                onReply = msg =>
                {
                    if (msg.MsgId != LoginReply) return;
                    net.RemoveNetListener(onReply!);
                    if (!TryReadReply(msg.Data, out int result, out long player) || result != 0)
                    {
                        done(0, "登录失败");
                        return;
                    }
                    done(player, "");
                };
                net.AddNetListener(onReply);
                if (!net.DialAcccountServer(AccountServerId) || !net.SendMsg(LoginRequest, Request(account, token), MsgChannelType.AccountSrv))
                {
                    net.RemoveNetListener(onReply);
                    done(0, "连接服务器失败");
                }
            });
        }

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
