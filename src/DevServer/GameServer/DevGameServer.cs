using System.Buffers.Binary;
using System.Collections.Concurrent;
using DevServer.Gateway;

namespace DevServer.GameServer;

/// <summary>
/// A small server behind the gateway so the sample game and the tests have a peer: answers the
/// echo message, the login message, and the name check and role creation of a logged-in
/// connection. Player ids and roles are stable per account for the server's life.
/// </summary>
public sealed class DevGameServer : IGatewayServer
{
    readonly ConcurrentDictionary<string, long> players = new(StringComparer.Ordinal);
    // Who logged in on which connection: role requests act for that player only, never for an id the client names.
    readonly ConcurrentDictionary<VirtualConnection, long> sessions = new();
    readonly ConcurrentDictionary<long, string> roles = new();
    readonly object nameGate = new();
    readonly Dictionary<string, long> takenNames = new(StringComparer.OrdinalIgnoreCase);

    /// <summary>Names other players hold from the start, so a taken name can be tried.</summary>
    public static readonly string[] ReservedNames = ["李逍遥", "王语嫣", "令狐冲", "沈青崖"];
    long lastPlayerId = 10000;
    int openConnections;
    long messages;

    public DevGameServer(string name)
    {
        Name = name;
        foreach (var n in ReservedNames) takenNames[n] = 0;
    }

    /// <summary>Gives every account a role ("侠客" and its player id) at its first login.</summary>
    public bool GrantRoles { get; set; }

    /// <summary>The role name of a player, or null.</summary>
    public string? RoleOf(long playerId) => roles.GetValueOrDefault(playerId);

    public string Name { get; }

    public Action<string> Log { get; set; } = line => Console.WriteLine(line);

    public int OpenConnections => Volatile.Read(ref openConnections);

    public long MessagesHandled => Interlocked.Read(ref messages);

    /// <summary>Raised after each handled message (id, connection); for tests and tools.</summary>
    public event Action<int, VirtualConnection>? MessageHandled;

    public void OnOpen(VirtualConnection conn) => Interlocked.Increment(ref openConnections);

    public void OnClose(VirtualConnection conn)
    {
        sessions.TryRemove(conn, out _);
        Interlocked.Decrement(ref openConnections);
    }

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
                conn.Send(GameProtocol.Message(GameProtocol.LoginReply, Login(conn, payload)));
                break;
            case GameProtocol.CheckNameRequest:
                conn.Send(GameProtocol.Message(GameProtocol.CheckNameReply, CheckName(conn, payload)));
                break;
            case GameProtocol.CreateRoleRequest:
                conn.Send(GameProtocol.Message(GameProtocol.CreateRoleReply, CreateRole(conn, payload)));
                break;
            default:
                Log($"[{Name}] unknown message id {id} ({payload.Length} bytes), ignored");
                break;
        }
        Interlocked.Increment(ref messages);
        MessageHandled?.Invoke(id, conn);
    }

    byte[] Login(VirtualConnection conn, ReadOnlySpan<byte> payload)
    {
        int at = 0;
        if (!GameProtocol.TryReadText(payload, ref at, out var account) || !GameProtocol.TryReadText(payload, ref at, out _)
            || string.IsNullOrWhiteSpace(account))
            return GameProtocol.LoginReplyPayload(GameProtocol.LoginBadRequest, 0, account);
        long playerId = players.GetOrAdd(account, _ => Interlocked.Increment(ref lastPlayerId));
        sessions[conn] = playerId;
        if (GrantRoles && !roles.ContainsKey(playerId))
            lock (nameGate)
                if (roles.TryAdd(playerId, "侠客" + playerId)) takenNames["侠客" + playerId] = playerId;
        return GameProtocol.LoginReplyPayload(GameProtocol.LoginOk, playerId, account, roles.GetValueOrDefault(playerId) ?? "");
    }

    byte[] CheckName(VirtualConnection conn, ReadOnlySpan<byte> payload)
    {
        int at = 0;
        if (!GameProtocol.TryReadText(payload, ref at, out var name)) return GameProtocol.CodeAndText(GameProtocol.RoleBadRequest, "");
        if (!sessions.ContainsKey(conn)) return GameProtocol.CodeAndText(GameProtocol.NotLoggedIn, name);
        int code = GameProtocol.CheckNameRules(name);
        if (code == GameProtocol.NameOk) lock (nameGate) if (takenNames.ContainsKey(name)) code = GameProtocol.NameTaken;
        return GameProtocol.CodeAndText(code, name);
    }

    byte[] CreateRole(VirtualConnection conn, ReadOnlySpan<byte> payload)
    {
        int at = 0;
        if (!GameProtocol.TryReadText(payload, ref at, out var name) || payload.Length - at < 2)
            return GameProtocol.CreateRoleReplyPayload(GameProtocol.RoleBadRequest, 0, "");
        int count = BinaryPrimitives.ReadUInt16LittleEndian(payload[at..]);
        at += 2;
        if (payload.Length - at != count * 4) return GameProtocol.CreateRoleReplyPayload(GameProtocol.RoleBadRequest, 0, name);
        if (!sessions.TryGetValue(conn, out long player)) return GameProtocol.CreateRoleReplyPayload(GameProtocol.NotLoggedIn, 0, name);
        int code = GameProtocol.CheckNameRules(name);
        if (code != GameProtocol.NameOk) return GameProtocol.CreateRoleReplyPayload(code, player, name);
        lock (nameGate)
        {
            if (roles.TryGetValue(player, out var existing)) return GameProtocol.CreateRoleReplyPayload(GameProtocol.RoleExists, player, existing);
            if (takenNames.ContainsKey(name)) return GameProtocol.CreateRoleReplyPayload(GameProtocol.NameTaken, player, name);
            takenNames[name] = player;
            roles[player] = name;
        }
        Log($"[{Name}] player {player} created role {name} ({count} choices)");
        return GameProtocol.CreateRoleReplyPayload(GameProtocol.NameOk, player, name);
    }
}
