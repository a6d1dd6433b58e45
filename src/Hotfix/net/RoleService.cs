using System.Buffers.Binary;
using Engine;
using KelmGame.net;

namespace vessa.hotfix.net
{
    /// <summary>
    /// Role creation through the game server, on the connection the login used (the server acts
    /// for whoever logged in there). Request 112 = [text name][uint16 count][int32 id]*count,
    /// reply 113 = [int32 code][int64 player id][text name]. Without an answer in
    /// <see cref="TimeoutSeconds"/>, or with no connection, the caller gets <see cref="NetworkError"/>.
    /// </summary>
    public static class RoleService
    {
        public const int CheckNameRequest = 110;
        public const int CheckNameReply = 111;
        public const int CreateRoleRequest = 112;
        public const int CreateRoleReply = 113;

        public const int NameOk = 0, NameEmpty = 1, NameTooLong = 2, NameForbidden = 3, NameTaken = 4, RoleExists = 5, NotLoggedIn = 6, BadRequest = 7;

        /// <summary>The server did not answer (down, link lost, time-out); the story lets the player try again.</summary>
        public const int NetworkError = 100;

        public const int MaxNameLength = 7;
        public static float TimeoutSeconds = 5;

        /// <summary>Names the server said are taken, so random names avoid them.</summary>
        public static readonly HashSet<string> TakenNames = new(StringComparer.OrdinalIgnoreCase);

        /// <summary>What the player is told for a code.</summary>
        public static string Describe(int code) => code switch
        {
            NameOk => "",
            NameEmpty => "请输入名字",
            NameTooLong => $"名字最多{MaxNameLength}个字",
            NameForbidden => "名字只能用汉字、字母和数字",
            NameTaken => "这个名字已经有人用了",
            RoleExists => "这个账号已经有角色了",
            NotLoggedIn => "请先登录",
            NetworkError => "连接服务器失败，请稍后再试",
            _ => $"无法创建角色 ({code})",
        };

        /// <summary>The rules the server applies too, checked here first so the player hears at once.</summary>
        public static int CheckRules(string? name)
        {
            if (string.IsNullOrEmpty(name)) return NameEmpty;
            if (new System.Globalization.StringInfo(name).LengthInTextElements > MaxNameLength) return NameTooLong;
            for (int i = 0; i < name.Length; i++)
                if (char.IsSurrogatePair(name, i) || !char.IsLetterOrDigit(name[i])) return NameForbidden;
            return TakenNames.Contains(name) ? NameTaken : NameOk;
        }

        /// <summary>
        /// Asks the server whether <paramref name="name"/> is allowed and free (request 110 =
        /// [text name], reply 111 = [int32 code][text name]); <paramref name="done"/> gets the code
        /// once, on the main thread, or <see cref="NetworkError"/> without an answer.
        /// </summary>
        public static void CheckName(string name, Action<int> done)
        {
            ServerCall.Send(CheckNameRequest, new PayloadWriter().Text(name).ToArray(), CheckNameReply, reply =>
            {
                int code = NetworkError;
                if (reply != null)
                {
                    var r = new PayloadReader(reply);
                    int c = r.Int();
                    code = r.Ok ? c : BadRequest;
                }
                if (code == NameTaken) TakenNames.Add(name);
                Log.InfoFormat("[game] 服务器查名 {0}: {1}", name, code);
                done(code);
            });
        }

        /// <summary>Asks the server to create the role; <paramref name="done"/> is called exactly once on the main thread.</summary>
        public static void CreateRole(string name, List<int> ids, Action<int> done)
        {
            bool finished = false;
            var net = NetworkManager.instance;
            NetMsgHander? onReply = null;
            Action<int, string>? onLost = null;
            void Finish(int code)
            {
                if (finished) return;
                finished = true;
                net.RemoveNetListener(onReply!);
                net.OnNetworkDisconnect -= onLost;
                if (code == NameTaken) TakenNames.Add(name);
                if (code == NameOk && ids.Count > 0) ui.Sects.Current = ui.Sects.NameOf(ids[0]);
                Log.InfoFormat("[game] 创建角色 {0}: {1}", name, code);
                done(code);
            }
            onReply = msg =>
            {
                if (msg.MsgId != CreateRoleReply) return;
                var d = msg.Data;
                Finish(d.Length >= 12 ? BinaryPrimitives.ReadInt32LittleEndian(d) : BadRequest);
            };
            // Link loss is reported on the socket's thread; the answer goes back on the main thread.
            onLost = (_, _) => Loom.QueueOnMainThread(() => Finish(NetworkError));
            net.AddNetListener(onReply);
            net.OnNetworkDisconnect += onLost;
            if (net.IsClosed() || !net.SendMsg(CreateRoleRequest, Request(name, ids), MsgChannelType.AccountSrv))
            {
                // Told on the next frame, like an answer, so the caller never sees a re-entrant callback.
                Loom.QueueOnMainThread(() => Finish(NetworkError));
                return;
            }
            Loom.QueueOnMainThread(() => Finish(NetworkError), TimeoutSeconds);
        }

        /// <summary>[text name][uint16 n][int32 choice]*n[text sect]: the sect the first choice names.</summary>
        static byte[] Request(string name, List<int> ids)
        {
            var w = new PayloadWriter().Text(name);
            w.Byte((byte)ids.Count).Byte((byte)(ids.Count >> 8));
            foreach (int id in ids) w.Int(id);
            return w.Text(ids.Count > 0 ? ui.Sects.NameOf(ids[0]) : "").ToArray();
        }
    }
}
