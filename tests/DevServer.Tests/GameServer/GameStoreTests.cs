/*
 * Exercises the game server's store, and the back end on top of it, against real databases and
 * then checks what was kept. A theory takes its database kind from TestDatabases, is skipped when
 * no PostgreSQL server is configured, and opens a new database with SqlGameStore. Some tests call
 * the store directly; others put a GameWorld behind a gateway and talk to it through
 * GameTestClient, and the kill test runs DevServer.dll as a child process. A restart is played by
 * disposing everything and opening the same path or connection string again, so the values to
 * compare are held in locals that outlive the first world.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using DevServer.GameServer;
using DevServer.GameServer.Store;
using Microsoft.Data.Sqlite;
using Npgsql;

namespace DevServer.Tests;

/// <summary>The game server's database: what lasts across restarts, schema steps, kills, concurrent buyers.</summary>
public sealed class GameStoreTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so the fixed file name game.db
    /// in this folder never collides between cases.
    /// </summary>
    readonly TestDatabases.Scratch scratch = new();

    public void Dispose() => scratch.Dispose();

    /// <summary>
    /// Starts a gateway over the given world. Callers declare world, back end and client in that
    /// order, so the usings take them down in reverse: the client goes first and the store is
    /// closed last.
    /// </summary>
    static GatewayBackend Serve(GameWorld world)
    {
        var b = new GatewayBackend(null, world) { Log = _ => { } };
        return b.Start();
    }

    [SkippableTheory]
    [MemberData(nameof(TestDatabases.Kinds), MemberType = typeof(TestDatabases))]
    public void A_role_and_all_it_owns_outlive_a_restart_of_the_back_end(string kind)
    {
        TestDatabases.SkipWithout(kind);
        var db = TestDatabases.NewDatabase(kind, scratch.Folder);
        string account, key;
        Profile before;
        using (var world = new GameWorld(TestDatabases.Open(kind, db)))
        using (var net = Serve(world))
        using (var c = new GameTestClient(net.Port))
        {
            // Checked before the sign-up, because it expects the counts of an empty database.
            Assert.Equal("[store] opened " + world.Store.Location + ": 0 accounts, 0 roles", world.OpenedLine());
            (account, key) = c.SignUp();
            c.Login(account, key);
            Assert.Equal(GameProtocol.NameOk, c.CreateRole("林冲", "刀宗"));
            Assert.Equal(GameProtocol.Ok, GameTestClient.Code(c.Ask(GameProtocol.BuyRequest, GameTestClient.ItemCount(1007, 3))));
            Assert.Equal(GameProtocol.Ok, GameTestClient.Code(c.Ask(GameProtocol.BuyRequest, GameTestClient.ItemCount(1001, 1))));
            // Wearing the sword takes it out of the bag, which is why the bag checked below holds
            // no 1001.
            Assert.Equal(GameProtocol.Ok, GameTestClient.Code(c.Ask(GameProtocol.EquipRequest, new PayloadWriter().Int(1001).Byte(1).ToArray())));
            Assert.Equal(GameProtocol.Ok, GameTestClient.Code(c.Ask(GameProtocol.UseRequest, GameTestClient.ItemCount(1007, 1))));
            // The byte 255 cannot occur in valid UTF-8, so a blob that was passed through text on
            // its way to the database would not come back equal.
            Assert.Equal(GameProtocol.Ok, GameTestClient.Code(c.Ask(GameProtocol.RoleDataSetRequest, new PayloadWriter().Text("fog:world").Blob([1, 2, 3, 255]).ToArray())));
            Assert.Equal(GameProtocol.Ok, GameTestClient.Code(c.Ask(GameProtocol.TalkRequest, GameTestClient.Text("herbalist"))));
            before = c.ReadProfile();
            // Notices are collected only while the client waits for a reply, so this check stands
            // after the last request has been answered.
            Assert.Contains(c.Notices, n => n.Contains("任务完成：行走江湖·采买", StringComparison.Ordinal));
        }
        // 1000 - 90 (三瓶金创药) - 300 (青锋剑) + 50 + 30 (two tasks' rewards); the sword is worn, two potions left, two 烤肉 from the second task.
        Assert.Equal(690, before.Silver);
        Assert.Equal(new Dictionary<int, int> { [1007] = 2, [1014] = 2 }, before.Bag);
        Assert.Equal(1001, before.Equipped[Slots.Weapon]);

        // The second world knows only what the database holds. This client dials the game server
        // instead of the account server, which shows that the same account and key serve there
        // too.
        using (var world = new GameWorld(TestDatabases.Open(kind, db)))
        using (var net = Serve(world))
        using (var c = new GameTestClient(net.Port, GameProtocol.GameServerId))
        {
            Assert.Equal("[store] opened " + world.Store.Location + ": 1 accounts, 1 roles", world.OpenedLine());
            c.Login(account, key);
            var after = c.ReadProfile();
            // Compared with what was read before the restart, not with fixed numbers, so a change
            // of the game's rules for health or attack does not break this test.
            Assert.Equal(("林冲", "刀宗", before.Silver, before.Hp, before.Attack), (after.Name, after.Sect, after.Silver, after.Hp, after.Attack));
            Assert.Equal(before.Bag, after.Bag);
            Assert.Equal(before.Equipped, after.Equipped);
            var fog = new PayloadReader(c.Ask(GameProtocol.RoleDataGetRequest, GameTestClient.Text("fog:world")));
            Assert.Equal(GameProtocol.Ok, fog.Int());
            // The text between the code and the key is read only to move the reader on to the key.
            fog.Text();
            Assert.Equal("fog:world", fog.Text());
            Assert.Equal(new byte[] { 1, 2, 3, 255 }, fog.Blob(16));
            var tasks = new PayloadReader(c.Ask(GameProtocol.TaskListRequest, []));
            Assert.Equal(GameProtocol.Ok, tasks.Int());
            tasks.Text();
            var done = new Dictionary<int, bool>();
            for (int n = tasks.Count(); n > 0; n--)
            {
                int id = tasks.Int();
                // The reader goes through the payload in order, so fields the test has no use for
                // must be read as well; one read too many or too few would shift what follows.
                tasks.Text(); tasks.Text(); tasks.Text(); tasks.Text(); tasks.Int(); tasks.Int();
                done[id] = tasks.Byte() == 1;
                tasks.Long(); tasks.Int(); tasks.Int(); tasks.Text();
            }
            // Fails if the reads above did not match the reply's layout, in which case the values
            // gathered in done mean nothing.
            Assert.True(tasks.Complete);
            // The starting tasks, the two finished ones done, and the herbalist's task given by the talk.
            Assert.Equal(new Dictionary<int, bool> { [1] = true, [2] = true, [3] = false, [4] = false, [5] = false, [6] = false }, done);
            // The name is still taken, on either server.
            Assert.Equal(GameProtocol.NameTaken, GameTestClient.Code(c.Ask(GameProtocol.CheckNameRequest, GameTestClient.Text("林冲"))));
        }
    }

    [SkippableTheory]
    [MemberData(nameof(TestDatabases.Kinds), MemberType = typeof(TestDatabases))]
    public void A_database_of_the_first_schema_is_brought_up_to_date_and_keeps_its_accounts_and_roles(string kind)
    {
        TestDatabases.SkipWithout(kind);
        var db = TestDatabases.NewDatabase(kind, scratch.Folder);
        // The argument upTo stops the schema steps at version 1. The store is closed again before
        // the role is written by hand over another connection.
        using (var first = TestDatabases.Open(kind, db, upTo: 1))
        {
            Assert.Equal(1, first.SchemaVersion);
            var a = first.CreateAccount("guest-old", AccountKinds.Guest, LoginTokens.Hash("k"))!;
            // The first id handed out; the hand-written role row below depends on it.
            Assert.Equal(10001, a.PlayerId);
        }
        // The role as the first schema kept it: a name and no more.
        Exec(kind, db, "INSERT INTO roles (player_id, name, name_key, created_at) VALUES (10001, '令狐冲x', '令狐冲X', 0)");

        // Opened without upTo, so the remaining schema steps run now. The inserted row has no
        // silver, health or tasks, so the values checked below must come from the steps or from
        // loading the role.
        using (var store = TestDatabases.Open(kind, db))
        {
            Assert.Equal(Migrations.Latest, store.SchemaVersion);
            var role = store.LoadRole(10001)!;
            Assert.Equal(("令狐冲x", "guest-old", GameCatalog.StartingSilver, 100), (role.Name, role.Account, role.Silver, role.Hp));
            Assert.Equal(GameCatalog.StartingTasks.Select(t => t.Id), role.Tasks.Keys);
            // The key inserted by hand ends in a capital X while the name ends in a small one; the
            // lookup goes by the key, so the row is found.
            Assert.True(store.NameTaken(Names.Key("令狐冲X")));
            // Numbering goes on after 10001, so the schema steps have not made the database hand
            // out an id twice.
            Assert.Equal(10002, store.CreateAccount("guest-new", AccountKinds.Guest, "")!.PlayerId);
        }
        // Opening again changes nothing; a database newer than this back end is refused, not touched.
        using (var again = TestDatabases.Open(kind, db)) Assert.Equal((2L, 1L), again.Counts());
        Exec(kind, db, "UPDATE schema_version SET version = 99");
        // Dispose is reached only if the open succeeds against expectation; it then keeps the
        // failing test from leaving a store open.
        var e = Assert.Throws<InvalidOperationException>(() => TestDatabases.Open(kind, db).Dispose());
        Assert.Contains("schema version 99, newer than this back end's", e.Message);
    }

    [SkippableTheory]
    [MemberData(nameof(TestDatabases.Kinds), MemberType = typeof(TestDatabases))]
    public void A_change_that_fails_half_way_writes_nothing_of_it(string kind)
    {
        TestDatabases.SkipWithout(kind);
        using var store = TestDatabases.Open(kind, TestDatabases.NewDatabase(kind, scratch.Folder));
        var a = store.CreateAccount("guest-half", AccountKinds.Guest, "")!;
        Assert.Equal(CreateRoleOutcome.Created, store.CreateRole(RoleState.New(a.PlayerId, a.Account, "半途", ""), Names.Key("半途")));
        // A second account asks for the name, so the refusal is for the name and not for a role
        // the account already has.
        Assert.Equal(CreateRoleOutcome.NameTaken, store.CreateRole(RoleState.New(store.CreateAccount("guest-b", AccountKinds.Guest, "")!.PlayerId, "guest-b", "半途", ""), Names.Key("半途")));
        var notices = new List<string>();
        // The delegates are only stored here and run one after the other further down, against the
        // same role.
        var failures = new Action[]
        {
            // The rules ran and changed the copy, then the change failed.
            () => store.Update<int>(a.PlayerId, (s, _) =>
            {
                // Three at 15 each bring the copy's silver down to 955, so finding the full
                // starting silver afterwards proves that the copy was thrown away.
                GameRules.Buy(s, 1014, 3, notices);
                throw new InvalidOperationException("half way");
            }),
            // One order credited twice inside one change: the order's key refuses the second, and the first goes too.
            () => store.Update(a.PlayerId, (s, tx) =>
            {
                GameRules.CreditOrder(s, tx, "Q1", "元宝×60", 60);
                // CreditOrder has already recorded Q1 through the same tx, so this call repeats
                // the key.
                tx.RecordOrder("Q1", "元宝×60", 60, true);
                return new ChangeResult<int>(true, 0);
            }),
        };
        // ThrowsAny accepts whatever exception type comes, since a repeated key is reported by a
        // different exception type in each database library.
        foreach (var fail in failures) Assert.ThrowsAny<Exception>(fail);
        // Loaded afresh from the store: the full silver answers for the first failure, and the
        // zero yuanbao for the second.
        var role = store.LoadRole(a.PlayerId)!;
        Assert.Equal((GameCatalog.StartingSilver, 0L), (role.Silver, role.Yuanbao));
        Assert.Empty(role.Bag);
        // A refused change is not written either, and the store goes on serving.
        Assert.Equal(GameProtocol.NotEnoughSilver, store.Update(a.PlayerId, (s, _) =>
        {
            // Nine at 300 each would cost 2700, more than the starting 1000.
            int code = GameRules.Buy(s, 1001, 9, notices);
            // The first argument tells the store whether to write the change; the second is handed
            // back by Update either way, so the caller still learns the refusal code.
            return new ChangeResult<int>(code == GameProtocol.Ok, code);
        }));
        // The same order number is accepted now, which shows that the failed change left no order
        // row behind.
        Assert.Equal(GameProtocol.Ok, store.Update(a.PlayerId, (s, tx) => new ChangeResult<int>(true, GameRules.CreditOrder(s, tx, "Q1", "元宝×60", 60))));
        Assert.Equal(60, store.LoadRole(a.PlayerId)!.Yuanbao);
    }

    [Fact]
    public void A_file_that_is_no_database_is_refused_with_its_name_and_left_as_it_is()
    {
        var file = Path.Combine(scratch.Folder, "game.db");
        // An SQLite file begins with a fixed header text; 4096 times the letter x has none, so the
        // file cannot be taken for a database.
        var garbage = System.Text.Encoding.UTF8.GetBytes(new string('x', 4096));
        File.WriteAllBytes(file, garbage);
        var e = Assert.Throws<InvalidOperationException>(() => SqlGameStore.OpenSqlite(file).Dispose());
        Assert.Contains(file, e.Message);
        Assert.Contains("left as it is", e.Message);
        Assert.Equal(garbage, File.ReadAllBytes(file));
        // Npgsql does not know the keyword Nonsense, so the connection string itself is refused
        // and this check needs no running server.
        Assert.Throws<InvalidOperationException>(() => SqlGameStore.OpenPostgres("Host=127.0.0.1;Nonsense=1").Dispose());
    }

    [SkippableTheory]
    [MemberData(nameof(TestDatabases.Kinds), MemberType = typeof(TestDatabases))]
    public void Back_ends_opening_a_new_database_together_make_its_schema_once(string kind)
    {
        TestDatabases.SkipWithout(kind);
        var db = TestDatabases.NewDatabase(kind, scratch.Folder);
        var stores = new SqlGameStore[4];
        // The opens overlap as far as the thread pool lets them. Each iteration fills its own
        // element, so the array needs no lock.
        Parallel.For(0, stores.Length, i => stores[i] = TestDatabases.Open(kind, db));
        try
        {
            Assert.All(stores, s => Assert.Equal(Migrations.Latest, s.SchemaVersion));
            Assert.NotNull(stores[0].CreateAccount("guest-one", AccountKinds.Guest, ""));
            // Asked through another store than the one that made the account: null means the name
            // is taken, so both look at the same database.
            Assert.Null(stores[3].CreateAccount("guest-one", AccountKinds.Guest, ""));
        }
        finally
        {
            foreach (var s in stores) s?.Dispose();
        }
        // Pooling=false closes the SQLite file together with the connection instead of keeping it
        // open in a pool.
        using var c = kind == TestDatabases.Sqlite ? (System.Data.Common.DbConnection)new SqliteConnection("Data Source=" + db + ";Pooling=false") : new NpgsqlConnection(db);
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT COUNT(*) FROM schema_version";
        // One row means that no opener added a version row of its own.
        Assert.Equal(1L, Convert.ToInt64(cmd.ExecuteScalar(), CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// Runs one statement past the store, to put a database into a state that the store's own
    /// methods are not asked to make.
    /// </summary>
    static void Exec(string kind, string db, string sql)
    {
        using System.Data.Common.DbConnection c = kind == TestDatabases.Sqlite ? new SqliteConnection("Data Source=" + db + ";Pooling=false") : new NpgsqlConnection(db);
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    [SkippableTheory]
    [MemberData(nameof(TestDatabases.Kinds), MemberType = typeof(TestDatabases))]
    public void Two_connections_of_one_player_buying_at_once_spend_the_silver_exactly_once(string kind)
    {
        TestDatabases.SkipWithout(kind);
        using var world = new GameWorld(TestDatabases.Open(kind, TestDatabases.NewDatabase(kind, scratch.Folder)));
        using var net = Serve(world);
        using var a = new GameTestClient(net.Port);
        using var b = new GameTestClient(net.Port, GameProtocol.GameServerId);
        var (account, key) = a.SignUp();
        a.Login(account, key);
        b.Login(account, key);
        // Created after both logins and on the first connection only; the second must still be
        // able to buy for it, or its replies would carry a code the loop below does not accept.
        Assert.Equal(GameProtocol.NameOk, a.CreateRole("双手"));

        // 烤肉 costs 15: 1000 silver buys 66 of the 100 asked for, whichever connection asks.
        const int each = 50;
        // Each of the two iterations counts in its own element, so no lock is needed.
        var oks = new int[2];
        var clients = new[] { a, b };
        Parallel.For(0, 2, i =>
        {
            // The fifty requests go out before a single reply is read, so purchases from both
            // connections are waiting at the same time.
            for (int n = 0; n < each; n++) clients[i].Send(GameProtocol.BuyRequest, GameTestClient.ItemCount(1014, 1));
            for (int n = 0; n < each; n++)
            {
                var reply = clients[i].Reply(GameProtocol.BuyRequest);
                int code = GameTestClient.Code(reply);
                Assert.True(code is GameProtocol.Ok or GameProtocol.NotEnoughSilver, "code " + code);
                if (code == GameProtocol.Ok) oks[i]++;
            }
        });
        var p = a.ReadProfile();
        Assert.Equal(66, oks[0] + oks[1]);
        // 66 at 15 each cost 990, which leaves 10, too little for another one; a lost update would
        // show as more silver or more purchases than that.
        Assert.Equal((10L, 66), (p.Silver, p.Bag[1014]));
    }

    [SkippableTheory]
    [MemberData(nameof(TestDatabases.Kinds), MemberType = typeof(TestDatabases))]
    public void A_back_end_killed_in_the_middle_of_purchases_loses_and_doubles_nothing(string kind)
    {
        TestDatabases.SkipWithout(kind);
        // SQLite in the data folder, or PostgreSQL through --database.
        string? database = kind == TestDatabases.Postgres ? TestDatabases.NewDatabase(kind, scratch.Folder) : null;
        string account = "", key = "";
        // The lowest number of purchases that must be found after a kill. Three rounds of twenty
        // cost at most 900 of the 1000 silver, so the money does not run out.
        int answered = 0;
        for (int round = 0; round < 3; round++)
        {
            using var server = BackEndProcess.Start(scratch.Folder, database);
            Assert.Matches(round == 0 ? ": 0 accounts, 0 roles$" : ": 1 accounts, 1 roles$", server.StoreLine);
            using var c = new GameTestClient(server.Port);
            if (round == 0)
            {
                (account, key) = c.SignUp();
                c.Login(account, key);
                Assert.Equal(GameProtocol.NameOk, c.CreateRole("不死"));
            }
            else c.Login(account, key);
            var p = c.ReadProfile();
            // Every purchase is whole: silver and 烤肉 always add up to the starting 1000, and every answered one is there.
            int have = p.Bag.GetValueOrDefault(1014);
            Assert.Equal(GameCatalog.StartingSilver, p.Silver + 15 * have);
            Assert.InRange(have, answered, answered + 20);
            // Purchases stored but not answered before the kill count from here on as well, so the
            // next lower bound starts at what was found.
            answered = have;
            // Twenty purchases in flight; the process is killed once the fifth is answered.
            for (int n = 0; n < 20; n++) c.Send(GameProtocol.BuyRequest, GameTestClient.ItemCount(1014, 1));
            for (int n = 0; n < 5; n++)
                if (GameTestClient.Code(c.Reply(GameProtocol.BuyRequest)) == GameProtocol.Ok) answered++;
            server.Kill();
        }
        using (var last = BackEndProcess.Start(scratch.Folder, database))
        using (var c = new GameTestClient(last.Port))
        {
            c.Login(account, key);
            var p = c.ReadProfile();
            Assert.Equal(GameCatalog.StartingSilver, p.Silver + 15 * p.Bag.GetValueOrDefault(1014));
            // Five of the last twenty were read as answered, so at most fifteen more can have been
            // stored before the kill.
            Assert.InRange(p.Bag[1014], answered, answered + 15);
        }
    }

    /// <summary>The back end as its own process on a data folder, killed with SIGKILL.</summary>
    sealed class BackEndProcess : IDisposable
    {
        readonly Process p;

        BackEndProcess(Process p, int port, string storeLine)
        {
            this.p = p;
            Port = port;
            StoreLine = storeLine;
        }

        public int Port { get; }
        public string StoreLine { get; }

        /// <summary>
        /// Starts the process and reads its output up to the line that names the gateway's port.
        /// The store line must come before that one, because reading stops at the port and a
        /// missing store line counts as a failed start.
        /// </summary>
        public static BackEndProcess Start(string data, string? database)
        {
            var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            // Port 0 lets the system choose a free port, and the number actually taken is read
            // from the output below.
            foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "DevServer.dll"), "--no-http", "--gateway-port", "0", "--data", data })
                psi.ArgumentList.Add(a);
            if (database != null)
            {
                psi.ArgumentList.Add("--database");
                psi.ArgumentList.Add(database);
            }
            var p = Process.Start(psi)!;
            string? store = null;
            int port = 0;
            var until = DateTime.UtcNow.AddSeconds(60);
            // ReadLine gives null once the process has closed its output, so a process that dies
            // early ends the loop.
            while (port == 0 && DateTime.UtcNow < until && p.StandardOutput.ReadLine() is { } line)
            {
                if (line.StartsWith("[store] opened ", StringComparison.Ordinal)) store = line;
                var m = Regex.Match(line, @"^gateway 127\.0\.0\.1:(\d+)");
                if (m.Success) port = int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture);
            }
            if (port == 0 || store == null)
            {
                // Killed before its error output is read, because ReadToEnd returns only when the
                // other end has closed.
                p.Kill();
                throw new InvalidOperationException("the back end did not start: " + p.StandardError.ReadToEnd());
            }
            Assert.StartsWith("[store] opened " + (database == null ? Path.Combine(data, "game.db") : "postgresql://127.0.0.1:"), store);
            // The store line must not carry the user name setting of the connection string.
            Assert.DoesNotContain("Username", store, StringComparison.OrdinalIgnoreCase);
            return new BackEndProcess(p, port, store);
        }

        public void Kill()
        {
            p.Kill();  // SIGKILL on Linux: no handler runs, nothing is flushed
            // Waits for the end, so that the next round does not open the database while the
            // killed process still exists.
            Assert.True(p.WaitForExit(10_000));
        }

        public void Dispose()
        {
            // The rounds have killed their process already; the one started after them is still
            // running when it gets here.
            if (!p.HasExited) Kill();
            p.Dispose();
        }
    }
}
