/*
 * Packs the gateway's binary frames. Data writes the header and copies the body, and the command
 * builders pass through Command, which sends its body as a Data frame on connection 0. The code
 * only builds arrays; parsing is done by GatewaySession.
 */
using System.Buffers.Binary;

namespace DevServer.Gateway;

/// <summary>Command codes on connection 0 of the gateway stream.</summary>
public enum GatewayCommandCode : byte
{
    Dial = 0,
    Accept = 1,
    Connect = 2,
    Refuse = 3,
    Close = 4,
    Ping = 5,
}

/// <summary>
/// Frame layout shared with the client: <c>[length u32 LE = body + 4][connection id u32 LE][body]</c>.
/// Builders for the server-side command frames.
/// </summary>
public static class GatewayFrames
{
    public const int HeaderSize = 8;

    public static byte[] Data(uint connId, ReadOnlySpan<byte> body)
    {
        var f = new byte[HeaderSize + body.Length];
        // The length counts the connection id but not itself: a 3-byte body gives length 7 and an
        // 11-byte frame.
        BinaryPrimitives.WriteUInt32LittleEndian(f, (uint)body.Length + 4);
        BinaryPrimitives.WriteUInt32LittleEndian(f.AsSpan(4), connId);
        body.CopyTo(f.AsSpan(HeaderSize));
        return f;
    }

    public static byte[] Accept(uint connId, uint remoteId) => Command(GatewayCommandCode.Accept, connId, remoteId);

    public static byte[] Connect(uint connId, uint remoteId) => Command(GatewayCommandCode.Connect, connId, remoteId);

    public static byte[] Refuse(uint remoteId) => Command(GatewayCommandCode.Refuse, remoteId);

    public static byte[] Close(uint connId) => Command(GatewayCommandCode.Close, connId);

    public static byte[] Dial(uint remoteId) => Command(GatewayCommandCode.Dial, remoteId);

    public static byte[] Ping() => Command(GatewayCommandCode.Ping);

    /// <summary>
    /// One code byte, then each argument as a little-endian u32. Accept(5, 2) has a 9-byte body,
    /// length field 13 and 17 bytes in all.
    /// </summary>
    public static byte[] Command(GatewayCommandCode code, params uint[] args)
    {
        var body = new byte[1 + 4 * args.Length];
        body[0] = (byte)code;
        for (int i = 0; i < args.Length; i++) BinaryPrimitives.WriteUInt32LittleEndian(body.AsSpan(1 + 4 * i), args[i]);
        return Data(0, body);
    }
}
