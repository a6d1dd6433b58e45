using BenchmarkDotNet.Attributes;
using DevServer.GameServer;
using DevServer.GameServer.Store;
using DevServer.Gateway;
using Microsoft.Data.Sqlite;

namespace Benchmarks;

/// <summary>
/// One purchase and its sale back (two changes of a role) in the game store, on a SQLite file
/// in WAL mode with full syncs, against the floor of the same file: two bare transactions of one
/// UPDATE each with the same settings. Then the same pair as a client sends it through the
/// gateway (two request and reply round trips). Ratio = store time / bare time.
/// </summary>
public class GameStoreBenchmarks
{
    string folder = null!;
    SqlGameStore store = null!;
    SqliteConnection bare = null!;
    GameWorld world = null!;
    GatewayBackend net = null!;
    GameClient client = null!;
    long player;

    [GlobalSetup]
    public void Setup()
    {
        folder = Directory.CreateTempSubdirectory("store-bench-").FullName;
        store = SqlGameStore.OpenSqlite(Path.Combine(folder, "game.db"));
        var a = store.CreateAccount("bench", AccountKinds.Local, "")!;
        player = a.PlayerId;
        store.CreateRole(RoleState.New(player, a.Account, "试金", ""), Names.Key("试金"));

        bare = new SqliteConnection("Data Source=" + Path.Combine(folder, "bare.db") + ";Pooling=false");
        bare.Open();
        Exec("PRAGMA journal_mode=WAL; PRAGMA synchronous=FULL; CREATE TABLE t (id INTEGER PRIMARY KEY, v INTEGER); INSERT INTO t VALUES (1, 0);");

        world = new GameWorld(SqlGameStore.OpenSqlite(Path.Combine(folder, "gateway.db")));
        net = new GatewayBackend(null, world) { Log = _ => { } }.Start();
        client = new GameClient(net.Port, world.Tokens.Issue("bench-net"));
        // Silver for every purchase of the run (each pair loses the difference of price and sale).
        Rich(store, player);
        Rich(world.Store, world.Store.FindAccount("bench-net")!.PlayerId);
    }

    static void Rich(IGameStore s, long id) => s.Update(id, (r, _) =>
    {
        r.Silver = 1_000_000_000_000;
        return new ChangeResult<int>(true, 0);
    });

    void Exec(string sql)
    {
        using var c = bare.CreateCommand();
        c.CommandText = sql;
        c.ExecuteNonQuery();
    }

    [Benchmark(Baseline = true)]
    public void BareTransactions()
    {
        for (int i = 0; i < 2; i++)
        {
            using var tx = bare.BeginTransaction(deferred: false);
            using var c = bare.CreateCommand();
            c.Transaction = tx;
            c.CommandText = "UPDATE t SET v = v + 1 WHERE id = 1";
            c.ExecuteNonQuery();
            tx.Commit();
        }
    }

    [Benchmark]
    public int StoreBuyAndSell()
    {
        var notices = new List<string>();
        int bought = store.Update(player, (s, _) => new ChangeResult<int>(true, GameRules.Buy(s, 1014, 1, notices)));
        int sold = store.Update(player, (s, _) => new ChangeResult<int>(true, GameRules.Sell(s, 1014, 1)));
        return bought + sold;
    }

    [Benchmark]
    public int GatewayBuyAndSell() => client.BuyAndSell();

    [GlobalCleanup]
    public void Cleanup()
    {
        client.Dispose();
        net.Dispose();
        world.Dispose();
        store.Dispose();
        bare.Dispose();
        Directory.Delete(folder, true);
    }

    /// <summary>A raw gateway client logged in with a role: sends a request and waits for its reply.</summary>
    sealed class GameClient : IDisposable
    {
        readonly System.Net.Sockets.Socket s;
        readonly uint conn;
        readonly byte[] buffer = new byte[64 * 1024];

        public GameClient(int port, string token)
        {
            s = new System.Net.Sockets.Socket(System.Net.Sockets.SocketType.Stream, System.Net.Sockets.ProtocolType.Tcp) { NoDelay = true };
            s.Connect(System.Net.IPAddress.Loopback, port);
            s.Send(GatewayFrames.Dial(GameProtocol.AccountServerId));
            var accept = Frame().Body;
            conn = BitConverter.ToUInt32(accept, 1);
            Ask(GameProtocol.LoginRequest, GameProtocol.LoginRequestPayload("bench-net", token));
            Ask(GameProtocol.CreateRoleRequest, GameProtocol.CreateRoleRequestPayload("网商", []));
        }

        (uint Conn, byte[] Body) Frame()
        {
            Read(8);
            uint len = BitConverter.ToUInt32(buffer, 0), id = BitConverter.ToUInt32(buffer, 4);
            Read((int)len - 4);
            return (id, buffer[..((int)len - 4)]);
        }

        void Read(int n)
        {
            for (int got = 0; got < n;)
            {
                int r = s.Receive(buffer, got, n - got, System.Net.Sockets.SocketFlags.None);
                if (r == 0) throw new EndOfStreamException();
                got += r;
            }
        }

        int Ask(int id, byte[] payload)
        {
            s.Send(GatewayFrames.Data(conn, GameProtocol.Message(id, payload)));
            while (true)
            {
                var (c, body) = Frame();
                if (c == conn && BitConverter.ToInt32(body, 0) == id + 1) return BitConverter.ToInt32(body, 4);
            }
        }

        static readonly byte[] item = new PayloadWriter().Int(1014).Int(1).ToArray();

        public int BuyAndSell() => Ask(GameProtocol.BuyRequest, item) + Ask(GameProtocol.SellRequest, item);

        public void Dispose() => s.Dispose();
    }
}
