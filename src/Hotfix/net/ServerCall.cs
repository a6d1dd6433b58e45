using System.Buffers.Binary;
using System.Text;
using KelmGame.net;

namespace vessa.hotfix.net
{
    /// <summary>
    /// One request and its reply on the logged-in connection: the reply's payload (or null when
    /// the server did not answer in <see cref="TimeoutSeconds"/>, the link went, or nothing could
    /// be sent) reaches the caller exactly once, on the main thread, never inside the call itself.
    /// </summary>
    public static class ServerCall
    {
        public static float TimeoutSeconds = 5;

        public static void Send(int requestId, byte[] payload, int replyId, Action<byte[]?> done)
        {
            bool finished = false;
            var net = NetworkManager.instance;
            NetMsgHander? onReply = null;
            Action<int, string>? onLost = null;
            void Finish(byte[]? reply)
            {
                if (finished) return;
                finished = true;
                net.RemoveNetListener(onReply!);
                net.OnNetworkDisconnect -= onLost;
                done(reply);
            }
            onReply = msg => { if (msg.MsgId == replyId) Finish(msg.Data); };
            // Link loss is reported on the socket's thread; the answer goes back on the main thread.
            onLost = (_, _) => Loom.QueueOnMainThread(() => Finish(null));
            net.AddNetListener(onReply);
            net.OnNetworkDisconnect += onLost;
            if (net.IsClosed() || !net.SendMsg(requestId, payload, MsgChannelType.AccountSrv))
            {
                Loom.QueueOnMainThread(() => Finish(null));
                return;
            }
            Loom.QueueOnMainThread(() => Finish(null), TimeoutSeconds);
        }
    }

    /// <summary>Writes a payload in the protocol's layout: little-endian integers, texts as a uint16 byte count and UTF-8.</summary>
    public sealed class PayloadWriter
    {
        readonly List<byte> bytes = new();

        public PayloadWriter Int(int v)
        {
            Span<byte> b = stackalloc byte[4];
            BinaryPrimitives.WriteInt32LittleEndian(b, v);
            bytes.AddRange(b.ToArray());
            return this;
        }

        public PayloadWriter Long(long v)
        {
            Span<byte> b = stackalloc byte[8];
            BinaryPrimitives.WriteInt64LittleEndian(b, v);
            bytes.AddRange(b.ToArray());
            return this;
        }

        public PayloadWriter Byte(byte v)
        {
            bytes.Add(v);
            return this;
        }

        /// <summary>[int32 byte count][bytes].</summary>
        public PayloadWriter Blob(byte[] blob)
        {
            Int(blob.Length);
            bytes.AddRange(blob);
            return this;
        }

        public PayloadWriter Text(string text)
        {
            var t = Encoding.UTF8.GetBytes(text);
            if (t.Length > ushort.MaxValue) throw new ArgumentException("text longer than 65535 UTF-8 bytes", nameof(text));
            bytes.Add((byte)t.Length);
            bytes.Add((byte)(t.Length >> 8));
            bytes.AddRange(t);
            return this;
        }

        public byte[] ToArray() => bytes.ToArray();
    }

    /// <summary>Reads a reply payload; every read says false once the payload is too short, and stays false.</summary>
    public sealed class PayloadReader
    {
        readonly byte[] data;
        int at;

        public PayloadReader(byte[] data) => this.data = data;

        /// <summary>False once a read ran past the end.</summary>
        public bool Ok { get; private set; } = true;

        public bool AtEnd => at == data.Length;

        public int Int()
        {
            if (!Ok || data.Length - at < 4) { Ok = false; return 0; }
            int v = BinaryPrimitives.ReadInt32LittleEndian(data.AsSpan(at));
            at += 4;
            return v;
        }

        public long Long()
        {
            if (!Ok || data.Length - at < 8) { Ok = false; return 0; }
            long v = BinaryPrimitives.ReadInt64LittleEndian(data.AsSpan(at));
            at += 8;
            return v;
        }

        public byte Byte()
        {
            if (!Ok || data.Length - at < 1) { Ok = false; return 0; }
            return data[at++];
        }

        /// <summary>A list's length ([uint16 n]).</summary>
        public int Count()
        {
            if (!Ok || data.Length - at < 2) { Ok = false; return 0; }
            int n = BinaryPrimitives.ReadUInt16LittleEndian(data.AsSpan(at));
            at += 2;
            return n;
        }

        /// <summary>[int32 byte count][bytes]; a negative or overlong count fails the read.</summary>
        public byte[] Blob()
        {
            int n = Int();
            if (!Ok || n < 0 || data.Length - at < n) { Ok = false; return []; }
            var b = data.AsSpan(at, n).ToArray();
            at += n;
            return b;
        }

        public string Text()
        {
            if (!Ok || !LoginService.TryReadText(data, ref at, out var t)) { Ok = false; return ""; }
            return t;
        }
    }
}
