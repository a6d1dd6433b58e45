using System.Buffers.Binary;
using System.Collections.Concurrent;
using DevServer.Gateway;

namespace DevServer.GameServer;

/// <summary>
/// A small server behind the gateway so the sample game and the tests have a peer: answers the
/// echo message and the login message. Player ids are stable per account for the server's life.
/// </summary>
public sealed class DevGameServer : IGatewayServer
{
    readonly ConcurrentDictionary<string, long> players = new(StringComparer.Ordinal);
    long lastPlayerId = 10000;
    int openConnections;
    long messages;

    public DevGameServer(string name) => Name = name;

    public string Name { get; }

    public Action<string> Log { get; set; } = line => Console.WriteLine(line);

    public int OpenConnections => Volatile.Read(ref openConnections);

    public long MessagesHandled => Interlocked.Read(ref messages);

    /// <summary>Raised after each handled message (id, connection); for tests and tools.</summary>
    public event Action<int, VirtualConnection>? MessageHandled;

    public void OnOpen(VirtualConnection conn) => Interlocked.Increment(ref openConnections);

    public void OnClose(VirtualConnection conn) => Interlocked.Decrement(ref openConnections);

    public void OnMessage(VirtualConnection conn, byte[] body)
    {
        if (body.Length < 4)
        {
            Log($"[{Name}] message of {body.Length} bytes has no id, ignored");
            return;
        }
        int id = BinaryPrimitives.ReadInt32LittleEndian(body);
        var payload = body.AsSpan(4);
        switch (id)
        {
            case GameProtocol.Echo:
                conn.Send(body);
                break;
            case GameProtocol.LoginRequest:
                conn.Send(GameProtocol.Message(GameProtocol.LoginReply, Login(payload)));
                break;
            default:
                Log($"[{Name}] unknown message id {id} ({payload.Length} bytes), ignored");
                break;
        }
        Interlocked.Increment(ref messages);
        MessageHandled?.Invoke(id, conn);
    }

    byte[] Login(ReadOnlySpan<byte> payload)
    {
        int at = 0;
        if (!GameProtocol.TryReadText(payload, ref at, out var account) || !GameProtocol.TryReadText(payload, ref at, out _)
            || string.IsNullOrWhiteSpace(account))
            return GameProtocol.LoginReplyPayload(GameProtocol.LoginBadRequest, 0, account);
        long playerId = players.GetOrAdd(account, _ => Interlocked.Increment(ref lastPlayerId));
        return GameProtocol.LoginReplyPayload(GameProtocol.LoginOk, playerId, account);
    }
}
