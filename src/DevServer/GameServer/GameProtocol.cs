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

    /// <summary>Name check on the logged-in connection: [text name]; reply <see cref="CheckNameReply"/>.</summary>
    public const int CheckNameRequest = 110;

    /// <summary>[int32 code][text name]; code 0 = the name is free and allowed.</summary>
    public const int CheckNameReply = 111;

    /// <summary>Role creation on the logged-in connection: [text name][uint16 count][int32 id]*count.</summary>
    public const int CreateRoleRequest = 112;

    /// <summary>[int32 code][int64 player id][text role name]; code 0 = created.</summary>
    public const int CreateRoleReply = 113;

    // Result codes of the name check and role creation.
    public const int NameOk = 0;
    public const int NameEmpty = 1;
    public const int NameTooLong = 2;
    public const int NameForbiddenCharacters = 3;
    public const int NameTaken = 4;
    public const int RoleExists = 5;
    public const int NotLoggedIn = 6;
    public const int RoleBadRequest = 7;

    /// <summary>The longest role name, in characters (text elements, so a Chinese character counts one).</summary>
    public const int MaxNameLength = 7;

    /// <summary>
    /// The name rules: not empty, at most <see cref="MaxNameLength"/> characters, only letters
    /// (any script) and digits; blanks, punctuation, symbols and control characters are refused.
    /// </summary>
    public static int CheckNameRules(string? name)
    {
        if (string.IsNullOrEmpty(name)) return NameEmpty;
        if (new System.Globalization.StringInfo(name).LengthInTextElements > MaxNameLength) return NameTooLong;
        for (int i = 0; i < name.Length; i++)
        {
            if (char.IsSurrogatePair(name, i)) return NameForbiddenCharacters;  // emoji and other symbols outside the basic plane
            if (!char.IsLetterOrDigit(name[i])) return NameForbiddenCharacters;
        }
        return NameOk;
    }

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

    /// <summary>Login reply; <paramref name="roleName"/> (empty when the account has no role yet) follows the account.</summary>
    public static byte[] LoginReplyPayload(int result, long playerId, string account, string roleName = "") =>
        CodePlayerTexts(result, playerId, account, roleName);

    /// <summary>[int32 code][int64 player id] and the texts.</summary>
    static byte[] CodePlayerTexts(int code, long playerId, params string[] texts)
    {
        var p = new List<byte>(16);
        Span<byte> n = stackalloc byte[8];
        BinaryPrimitives.WriteInt32LittleEndian(n, code);
        p.AddRange(n[..4].ToArray());
        BinaryPrimitives.WriteInt64LittleEndian(n, playerId);
        p.AddRange(n.ToArray());
        foreach (var t in texts) WriteText(p, t);
        return p.ToArray();
    }

    public static byte[] CodeAndText(int code, string text)
    {
        var p = new List<byte>();
        Span<byte> n = stackalloc byte[4];
        BinaryPrimitives.WriteInt32LittleEndian(n, code);
        p.AddRange(n.ToArray());
        WriteText(p, text);
        return p.ToArray();
    }

    public static byte[] CreateRoleReplyPayload(int code, long playerId, string name) => CodePlayerTexts(code, playerId, name);

    public static byte[] CreateRoleRequestPayload(string name, IReadOnlyList<int> ids)
    {
        var p = new List<byte>();
        WriteText(p, name);
        p.Add((byte)ids.Count);
        p.Add((byte)(ids.Count >> 8));
        Span<byte> n = stackalloc byte[4];
        foreach (int id in ids)
        {
            BinaryPrimitives.WriteInt32LittleEndian(n, id);
            p.AddRange(n.ToArray());
        }
        return p.ToArray();
    }
}
