using System.Buffers.Binary;
using System.Text;

namespace DevServer.GameServer;

/// <summary>
/// Remote ids and messages of the local back end. A message body is the message id
/// (int32 LE) followed by its payload; texts in payloads are a uint16 LE UTF-8 byte count
/// followed by the bytes, integers little-endian (the byte-buffer layout of the client).
/// </summary>
public static class GameProtocol
{
    /// <summary>Remote id of the account (lobby) server behind the gateway.</summary>
    public const uint AccountServerId = 1;

    /// <summary>Remote id of the game server behind the gateway.</summary>
    public const uint GameServerId = 2;

    /// <summary>Echo: the reply carries the same id and the same payload.</summary>
    public const int Echo = 1;

    /// <summary>Login request: [text account][text token].</summary>
    public const int LoginRequest = 100;

    /// <summary>Login reply: [int32 result][int64 player id][text account]; result 0 = ok.</summary>
    public const int LoginReply = 101;

    public const int LoginOk = 0;
    public const int LoginBadRequest = 1;

    public static byte[] Message(int id, ReadOnlySpan<byte> payload)
    {
        var b = new byte[4 + payload.Length];
        BinaryPrimitives.WriteInt32LittleEndian(b, id);
        payload.CopyTo(b.AsSpan(4));
        return b;
    }

    public static void WriteText(List<byte> to, string text)
    {
        var bytes = Encoding.UTF8.GetBytes(text);
        if (bytes.Length > ushort.MaxValue) throw new ArgumentException("text longer than 65535 UTF-8 bytes", nameof(text));
        to.Add((byte)bytes.Length);
        to.Add((byte)(bytes.Length >> 8));
        to.AddRange(bytes);
    }

    /// <summary>Reads a text at <paramref name="at"/>; false when the payload is too short.</summary>
    public static bool TryReadText(ReadOnlySpan<byte> from, ref int at, out string text)
    {
        text = "";
        if (from.Length - at < 2) return false;
        int n = BinaryPrimitives.ReadUInt16LittleEndian(from[at..]);
        if (from.Length - at - 2 < n) return false;
        text = Encoding.UTF8.GetString(from.Slice(at + 2, n));
        at += 2 + n;
        return true;
    }

    public static byte[] LoginRequestPayload(string account, string token)
    {
        var p = new List<byte>();
        WriteText(p, account);
        WriteText(p, token);
        return p.ToArray();
    }

    public static byte[] LoginReplyPayload(int result, long playerId, string account)
    {
        var p = new List<byte>(16);
        Span<byte> n = stackalloc byte[8];
        BinaryPrimitives.WriteInt32LittleEndian(n, result);
        p.AddRange(n[..4].ToArray());
        BinaryPrimitives.WriteInt64LittleEndian(n, playerId);
        p.AddRange(n.ToArray());
        WriteText(p, account);
        return p.ToArray();
    }
}
