using System.Buffers.Binary;
using DevServer.GameServer;
using DevServer.GameServer.Store;
using DevServer.Gateway;
using Npgsql;

namespace DevServer.Tests;

/// <summary>One connection to a game server through the gateway, asking and reading the sample protocol's messages.</summary>
sealed class GameTestClient : IDisposable
{
    readonly RawClient raw;
    readonly uint conn;

    public GameTestClient(int port, uint server = GameProtocol.AccountServerId)
    {
        raw = new RawClient(port);
        raw.S.ReceiveTimeout = 30_000;
        conn = raw.Dial(server);
    }

    /// <summary>Task notices pushed to this connection, in order.</summary>
    public List<string> Notices { get; } = new();

    public void Send(int id, byte[] payload) => raw.Write(GatewayFrames.Data(conn, GameProtocol.Message(id, payload)));

    /// <summary>The payload of the next reply to <paramref name="id"/> (pushed notices on the way are kept in <see cref="Notices"/>).</summary>
    public byte[] Reply(int id)
    {
        while (true)
        {
            var (c, body) = raw.ReadFrame();
            if (c != conn) continue;
            int got = BinaryPrimitives.ReadInt32LittleEndian(body);
            if (got == GameProtocol.TaskNotice)
            {
                var n = new PayloadReader(body.AsSpan(4));
                n.Int();
                Notices.Add(n.Text());
                continue;
            }
            Assert.Equal(id + 1, got);
            return body[4..];
        }
    }

    public byte[] Ask(int id, byte[] payload)
    {
        Send(id, payload);
        return Reply(id);
    }

    public static int Code(byte[] reply) => BinaryPrimitives.ReadInt32LittleEndian(reply);

    /// <summary>Signs up a guest; its account and key.</summary>
    public (string Account, string Key) SignUp()
    {
        var r = new PayloadReader(Ask(GameProtocol.GuestSignUpRequest, []));
        Assert.Equal(GameProtocol.Ok, r.Int());
        r.Text();
        return (r.Text(), r.Text());
    }

    public long Login(string account, string key)
    {
        var reply = Ask(GameProtocol.LoginRequest, GameProtocol.LoginRequestPayload(account, key));
        Assert.Equal(GameProtocol.LoginOk, Code(reply));
        return BinaryPrimitives.ReadInt64LittleEndian(reply.AsSpan(4));
    }

    public int CreateRole(string name, string sect = "") =>
        Code(Ask(GameProtocol.CreateRoleRequest, [.. GameProtocol.CreateRoleRequestPayload(name, [1]), .. new PayloadWriter().Text(sect).ToArray()]));

    public static byte[] ItemCount(int item, int count) => new PayloadWriter().Int(item).Int(count).ToArray();

    public static byte[] Text(string text) => new PayloadWriter().Text(text).ToArray();

    /// <summary>The profile: name, sect and the role's state as read back from the reply.</summary>
    public Profile ReadProfile()
    {
        var r = new PayloadReader(Ask(GameProtocol.ProfileRequest, []));
        int code = r.Int();
        r.Text();
        r.Long();
        r.Text();
        var p = new Profile { Code = code, Name = r.Text(), Sect = r.Text() };
        p.ReadState(ref r);
        Assert.True(r.Complete, "the profile reply has the documented layout");
        return p;
    }

    public void Dispose() => raw.Dispose();
}

/// <summary>A role as the protocol describes it (RoleState).</summary>
sealed class Profile
{
    public int Code;
    public string Name = "", Sect = "";
    public long Silver, Yuanbao;
    public int Level, Exp, Hp, MaxHp, Attack, Defence;
    public Dictionary<string, int> Equipped = new();
    public Dictionary<int, int> Bag = new();

    public void ReadState(ref PayloadReader r)
    {
        Silver = r.Long();
        Yuanbao = r.Long();
        Level = r.Int();
        Exp = r.Int();
        Hp = r.Int();
        MaxHp = r.Int();
        Attack = r.Int();
        Defence = r.Int();
        for (int i = r.Count(); i > 0 && !r.Failed; i--) Equipped[r.Text()] = r.Int();
        for (int i = r.Count(); i > 0 && !r.Failed; i--) Bag[r.Int()] = r.Int();
    }

    public static Profile FromItemReply(byte[] reply, out int code)
    {
        var r = new PayloadReader(reply);
        code = r.Int();
        r.Text();
        r.Int();
        r.Int();
        var p = new Profile { Code = code };
        p.ReadState(ref r);
        Assert.True(r.Complete, "the item reply has the documented layout");
        return p;
    }
}

/// <summary>
/// The databases the store tests run on: SQLite always; PostgreSQL when a server is named by
/// QUORB_TEST_POSTGRES (an Npgsql connection string of a user that may create databases;
/// scripts/test.sh starts one on loopback). Each PostgreSQL store gets a database of its own.
/// </summary>
static class TestDatabases
{
    public const string Sqlite = "sqlite", Postgres = "postgres";

    public static TheoryData<string> Kinds => new() { Sqlite, Postgres };

    public static string? PostgresServer => Environment.GetEnvironmentVariable("QUORB_TEST_POSTGRES") is { Length: > 0 } s ? s : null;

    public static void SkipWithout(string kind) =>
        Skip.If(kind == Postgres && PostgresServer == null,
            "no PostgreSQL server: QUORB_TEST_POSTGRES is not set (scripts/test.sh installs and starts one on loopback)");

    /// <summary>A new, empty database of that kind: a SQLite file in <paramref name="folder"/>, or a fresh PostgreSQL database.</summary>
    public static string NewDatabase(string kind, string folder)
    {
        if (kind == Sqlite) return Path.Combine(folder, "game.db");
        var name = "quorb_test_" + Guid.NewGuid().ToString("N")[..12];
        using (var c = new NpgsqlConnection(PostgresServer))
        {
            c.Open();
            using var cmd = c.CreateCommand();
            cmd.CommandText = "CREATE DATABASE " + name;
            cmd.ExecuteNonQuery();
        }
        return new NpgsqlConnectionStringBuilder(PostgresServer) { Database = name }.ConnectionString;
    }

    public static SqlGameStore Open(string kind, string database, int? upTo = null) =>
        kind == Sqlite ? SqlGameStore.OpenSqlite(database, upTo) : SqlGameStore.OpenPostgres(database, upTo);

    /// <summary>A scratch folder, removed with its contents when disposed.</summary>
    public sealed class Scratch : IDisposable
    {
        public string Folder { get; } = Directory.CreateTempSubdirectory("quorb-store-").FullName;

        public void Dispose()
        {
            try { Directory.Delete(Folder, true); }
            catch (IOException) { }
        }
    }
}
