/*
 * Stores accounts, roles and what roles own in SQL tables, with each operation run as one database
 * transaction. The static openers build the object, let Migrate bring the schema forward and only
 * then hand it out. Store operations pass through InTransaction, which picks the single SQLite
 * connection or a pooled PostgreSQL one and wraps it with its transaction in a Db. A role change
 * takes the longest path: Update has Read load and hold the role, gives a clone to the caller's
 * function with a Txn for order records, then WriteDiff stores the differences or Rollback undoes
 * the lot.
 */
using System.Data;
using System.Data.Common;
using Microsoft.Data.Sqlite;
using Npgsql;

namespace DevServer.GameServer.Store;

/// <summary>
/// <see cref="IGameStore"/> over ADO.NET, for SQLite and PostgreSQL. The SQL is the same for
/// both but for a few words of the schema (<see cref="Migrations"/>) and the row lock taken on
/// the role before a change (PostgreSQL's FOR UPDATE; SQLite's write transaction holds the file).
/// SQLite: one connection in WAL mode with full syncs, used under a lock. PostgreSQL: pooled
/// connections, so several back ends can share one database.
/// </summary>
public sealed class SqlGameStore : IGameStore
{
    /// <summary>
    /// Selects the PostgreSQL wording of the SQL, while InTransaction chooses by whether sqlite is
    /// set. The two must agree, so the openers pass false with a connection or true with a data
    /// source.
    /// </summary>
    readonly bool postgres;
    readonly SqliteConnection? sqlite;
    // Held as the common base so a run on SQLite never loads the PostgreSQL driver.
    readonly DbDataSource? pg;
    /// <summary>
    /// Guards the one SQLite connection, which must not be used by two threads at once. PostgreSQL
    /// work does not take it.
    /// </summary>
    readonly Lock gate = new();

    SqlGameStore(bool postgres, string location, SqliteConnection? sqlite, DbDataSource? pg)
    {
        this.postgres = postgres;
        Location = location;
        this.sqlite = sqlite;
        this.pg = pg;
    }

    public string Location { get; }

    public int SchemaVersion { get; private set; }

    /// <summary>Opens (making it when missing) the SQLite file and brings its schema up to date.</summary>
    public static SqlGameStore OpenSqlite(string file, int? upToVersion = null)
    {
        // The absolute path is what Location and the error message show, whatever the working
        // directory was.
        var full = Path.GetFullPath(file);
        SqlGameStore? store = null;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            // With pooling off, disposing the connection really closes the file instead of leaving
            // a handle in the pool.
            var cs = new SqliteConnectionStringBuilder { DataSource = full, Mode = SqliteOpenMode.ReadWriteCreate, Pooling = false, DefaultTimeout = 30 }.ToString();
            var conn = new SqliteConnection(cs);
            // The store takes the connection before it is opened, so the catch blocks below can
            // release it through Dispose when opening or migrating fails.
            store = new SqlGameStore(false, full, conn, null);
            conn.Open();
            using (var c = conn.CreateCommand())
            {
                // WAL keeps readers off the writer's back; FULL syncs each commit so a power cut keeps it too.
                c.CommandText = "PRAGMA journal_mode=WAL; PRAGMA synchronous=FULL; PRAGMA foreign_keys=ON; PRAGMA busy_timeout=10000;";
                // These run outside a transaction because SQLite cannot switch to WAL inside one
                // and ignores a foreign_keys change there. Foreign keys and the busy timeout are
                // settings of the connection, not of the file.
                c.ExecuteNonQuery();
            }
            store.Migrate(upToVersion);
            return store;
        }
        catch (Exception e) when (e is DbException or IOException or UnauthorizedAccessException)
        {
            store?.Dispose();
            throw CannotOpen(full, e);
        }
        catch
        {
            // Other errors, such as Migrate's refusal of a newer schema, already carry their own
            // message and pass through unchanged.
            store?.Dispose();
            throw;
        }
    }

    /// <summary>The refusal of a database that cannot be used; the file or database is not touched further.</summary>
    static InvalidOperationException CannotOpen(string location, Exception e) =>
        new($"the game's database {location} cannot be opened: {e.Message} (it is left as it is; move it away to start with a new one)", e);

    /// <summary>A database in memory, gone when the store is disposed (tests and tools that keep nothing).</summary>
    public static SqlGameStore OpenSqliteInMemory()
    {
        // An in-memory SQLite database lives exactly as long as its connection, so the connection
        // is opened once and kept for the life of the store.
        var conn = new SqliteConnection("Data Source=:memory:");
        conn.Open();
        var store = new SqlGameStore(false, ":memory:", conn, null);
        store.Migrate(null);
        return store;
    }

    /// <summary>Opens a PostgreSQL database from an Npgsql connection string and brings its schema up to date.</summary>
    public static SqlGameStore OpenPostgres(string connectionString, int? upToVersion = null)
    {
        NpgsqlConnectionStringBuilder b;
        try { b = new NpgsqlConnectionStringBuilder(connectionString); }
        catch (ArgumentException e) { throw new InvalidOperationException("--database is not a PostgreSQL connection string (Host=...;Database=...;Username=...): " + e.Message, e); }
        // Built from host, port and database only, because Location ends up in log lines and error
        // messages where the user name and password must not appear.
        var location = $"postgresql://{b.Host}:{b.Port}/{b.Database}";
        // Creating the data source does not connect yet. The first connection is made inside
        // Migrate, so an unreachable server is reported by the catch below.
        var source = NpgsqlDataSource.Create(b.ConnectionString);
        var store = new SqlGameStore(true, location, null, source);
        try { store.Migrate(upToVersion); }
        catch (Exception e) when (e is DbException or TimeoutException)
        {
            store.Dispose();
            throw CannotOpen(location, e);
        }
        catch
        {
            store.Dispose();
            throw;
        }
        return store;
    }

    // ---- running SQL

    /// <summary>Runs <paramref name="work"/> in one transaction, committed when it returns and rolled back when it throws.</summary>
    T InTransaction<T>(Func<Db, T> work)
    {
        if (sqlite != null)
        {
            lock (gate)
            {
                // Not deferred means SQLite takes the write lock at the start, even for work that
                // only reads. A transaction that read first and asked for the lock later could be
                // refused if another process had written in between.
                using var tx = sqlite.BeginTransaction(deferred: false);
                var v = work(new Db(sqlite, tx));
                // When work throws, this is skipped and disposing the transaction rolls it back.
                // Any normal return commits, so work that wants nothing kept has to throw.
                tx.Commit();
                return v;
            }
        }
        using var conn = pg!.OpenConnection();
        // Under read committed each statement sees what was committed before it began. A change
        // that waited for a role's row lock therefore reads the values left by the change before
        // it, not older ones.
        using var ptx = conn.BeginTransaction(IsolationLevel.ReadCommitted);
        var r = work(new Db(conn, ptx));
        ptx.Commit();
        return r;
    }

    /// <summary>A connection and its transaction, with small helpers for parameterised commands.</summary>
    sealed class Db(DbConnection conn, DbTransaction tx)
    {
        public DbCommand Cmd(string sql, params (string Name, object? Value)[] args)
        {
            var c = conn.CreateCommand();
            // A command must name the open transaction; SQLite's provider refuses to run one
            // without it while a transaction is pending.
            c.Transaction = tx;
            c.CommandText = sql;
            foreach (var (name, value) in args)
            {
                var p = c.CreateParameter();
                p.ParameterName = name;
                p.Value = value ?? DBNull.Value;
                c.Parameters.Add(p);
            }
            return c;
        }

        /// <summary>
        /// Returns the number of rows affected. Callers rely on it to learn whether an insert with
        /// ON CONFLICT DO NOTHING added a row (1) or met an existing one (0).
        /// </summary>
        public int Exec(string sql, params (string, object?)[] args)
        {
            using var c = Cmd(sql, args);
            return c.ExecuteNonQuery();
        }

        /// <summary>
        /// Gives null both for no row and for an SQL NULL, so a "SELECT 1 ..." compared with null
        /// works as an existence test.
        /// </summary>
        public object? Scalar(string sql, params (string, object?)[] args)
        {
            using var c = Cmd(sql, args);
            var v = c.ExecuteScalar();
            return v is DBNull ? null : v;
        }

        /// <summary>
        /// Reads everything into memory and closes the reader before returning, because a
        /// PostgreSQL connection cannot run another command while a reader is open on it.
        /// </summary>
        public List<object[]> Rows(string sql, params (string, object?)[] args)
        {
            using var c = Cmd(sql, args);
            using var r = c.ExecuteReader();
            var rows = new List<object[]>();
            while (r.Read())
            {
                var row = new object[r.FieldCount];
                r.GetValues(row);
                rows.Add(row);
            }
            return rows;
        }
    }

    static long L(object v) => Convert.ToInt64(v, System.Globalization.CultureInfo.InvariantCulture);
    static int I(object v) => Convert.ToInt32(v, System.Globalization.CultureInfo.InvariantCulture);
    static long Now() => DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();

    // ---- schema

    void Migrate(int? upTo)
    {
        // A lower upTo stops early: with 2 on a new database, steps 1 and 2 run and the third pass
        // finds 2 >= 2 and ends. A database already past the target is not taken back.
        int target = upTo ?? Migrations.Latest;
        // Back ends sharing one PostgreSQL database may start together: one of them migrates at a time.
        const string oneAtATime = "SELECT pg_advisory_xact_lock(7421077)";
        InTransaction(db =>
        {
            // The advisory lock belongs to the transaction and is released when that ends, so no
            // unlock is needed, even after a failure.
            if (postgres) db.Scalar(oneAtATime);
            db.Exec("CREATE TABLE IF NOT EXISTS schema_version (version INTEGER NOT NULL)");
            // Inserts the version row only into an empty table, so reopening keeps the recorded
            // version and the table stays at one row.
            if (db.Scalar("SELECT COUNT(*) FROM schema_version") is { } n && L(n) == 0) db.Exec("INSERT INTO schema_version (version) VALUES (0)");
            return 0;
        });
        // Each step in its own transaction with its version, so a step cut short is done again in full.
        while (true)
        {
            bool more = InTransaction(db =>
            {
                if (postgres) db.Scalar(oneAtATime);
                // The version is read again in every pass, under the lock, since another back end
                // may have run a step in the meantime.
                int current = I(db.Scalar(postgres ? "SELECT version FROM schema_version FOR UPDATE" : "SELECT version FROM schema_version")!);
                if (current > Migrations.Latest)
                    throw new InvalidOperationException($"the database {Location} has schema version {current}, newer than this back end's {Migrations.Latest}");
                SchemaVersion = current;
                if (current >= target) return false;
                // Step n leads from version n - 1 to n. Both databases roll back schema statements
                // too, so the tables and the version number change together.
                foreach (var sql in Migrations.Step(current + 1, postgres)) db.Exec(sql);
                db.Exec("UPDATE schema_version SET version = @v", ("@v", current + 1));
                SchemaVersion = current + 1;
                return true;
            });
            if (!more) break;
        }
    }

    // ---- accounts and roles

    public (long Accounts, long Roles) Counts() => InTransaction(db =>
        (L(db.Scalar("SELECT COUNT(*) FROM accounts")!), L(db.Scalar("SELECT COUNT(*) FROM roles")!)));

    static AccountRecord? ReadAccount(Db db, string account)
    {
        var rows = db.Rows("SELECT player_id, account, kind, key_hash FROM accounts WHERE account = @a", ("@a", account));
        return rows.Count == 0 ? null : new AccountRecord(L(rows[0][0]), (string)rows[0][1], (string)rows[0][2], (string)rows[0][3]);
    }

    public AccountRecord? CreateAccount(string account, string kind, string keyHash) => InTransaction(db =>
    {
        // The insert leaves out player_id, which the database assigns; the row is read back in the
        // same transaction to learn it.
        int n = db.Exec("INSERT INTO accounts (account, kind, key_hash, created_at) VALUES (@a, @k, @h, @t) ON CONFLICT (account) DO NOTHING",
            ("@a", account), ("@k", kind), ("@h", keyHash), ("@t", Now()));
        return n == 1 ? ReadAccount(db, account) : null;
    });

    public AccountRecord? FindAccount(string account) => InTransaction(db => ReadAccount(db, account));

    /// <summary>
    /// The kind counts only when the account is made here. An existing account keeps its own kind
    /// and key hash, and the read returns those.
    /// </summary>
    public AccountRecord EnsureAccount(string account, string kind) => InTransaction(db =>
    {
        db.Exec("INSERT INTO accounts (account, kind, key_hash, created_at) VALUES (@a, @k, '', @t) ON CONFLICT (account) DO NOTHING",
            ("@a", account), ("@k", kind), ("@t", Now()));
        return ReadAccount(db, account)!;
    });

    /// <summary>
    /// The answer holds only for the moment of asking. CreateRole's insert has the last word on a
    /// name.
    /// </summary>
    public bool NameTaken(string nameKey) => InTransaction(db => db.Scalar("SELECT 1 FROM roles WHERE name_key = @k", ("@k", nameKey)) != null);

    public CreateRoleOutcome CreateRole(RoleState role, string nameKey) => InTransaction(db =>
    {
        if (db.Scalar("SELECT 1 FROM accounts WHERE player_id = @p", ("@p", role.PlayerId)) == null) return CreateRoleOutcome.NoAccount;
        if (db.Scalar("SELECT 1 FROM roles WHERE player_id = @p", ("@p", role.PlayerId)) != null) return CreateRoleOutcome.RoleExists;
        // The unique name key decides between two creations of one name at once.
        int n = db.Exec(
            "INSERT INTO roles (player_id, name, name_key, sect, silver, yuanbao, level, exp, hp, max_hp, created_at) " +
            "VALUES (@p, @n, @k, @s, @si, @y, @l, @e, @h, @m, @t) ON CONFLICT DO NOTHING",
            ("@p", role.PlayerId), ("@n", role.Name), ("@k", nameKey), ("@s", role.Sect), ("@si", role.Silver), ("@y", role.Yuanbao),
            ("@l", role.Level), ("@e", role.Exp), ("@h", role.Hp), ("@m", role.MaxHp), ("@t", Now()));
        // ON CONFLICT without a column covers a clash on the player or on the name, so the player
        // is looked up again to tell which it was.
        if (n == 0)
            return db.Scalar("SELECT 1 FROM roles WHERE player_id = @p", ("@p", role.PlayerId)) != null ? CreateRoleOutcome.RoleExists : CreateRoleOutcome.NameTaken;
        // Compared with a blank role, the whole bag, equipment and task list count as new and are
        // inserted. The roles row itself was written above.
        WriteDiff(db, new RoleState { PlayerId = role.PlayerId }, role);
        return CreateRoleOutcome.Created;
    });

    /// <summary>
    /// Returns a detached copy taken without a row lock. Editing it changes nothing in the store;
    /// changes go through Update.
    /// </summary>
    public RoleState? LoadRole(long playerId) => InTransaction(db => Read(db, playerId, lockRow: false));

    RoleState? Read(Db db, long playerId, bool lockRow)
    {
        // The lock covers the roles row alone, not the joined account. SQLite needs no such clause
        // because its transaction already holds the write lock.
        var rows = db.Rows(
            "SELECT r.name, r.sect, r.silver, r.yuanbao, r.level, r.exp, r.hp, r.max_hp, a.account FROM roles r JOIN accounts a ON a.player_id = r.player_id " +
            "WHERE r.player_id = @p" + (lockRow && postgres ? " FOR UPDATE OF r" : ""), ("@p", playerId));
        if (rows.Count == 0) return null;
        var x = rows[0];
        var s = new RoleState
        {
            PlayerId = playerId, Name = (string)x[0], Sect = (string)x[1], Silver = L(x[2]), Yuanbao = L(x[3]),
            Level = I(x[4]), Exp = I(x[5]), Hp = I(x[6]), MaxHp = I(x[7]), Account = (string)x[8],
        };
        // The bag, equipment and tasks are read after the role row. When that row is locked, no
        // other Update of this role can alter them between these queries.
        foreach (var b in db.Rows("SELECT item_id, count FROM bag WHERE player_id = @p", ("@p", playerId))) s.Bag[I(b[0])] = I(b[1]);
        foreach (var e in db.Rows("SELECT slot, item_id FROM equipment WHERE player_id = @p", ("@p", playerId))) s.Equipped[(string)e[0]] = I(e[1]);
        foreach (var t in db.Rows("SELECT task_id, progress, done FROM tasks WHERE player_id = @p", ("@p", playerId)))
            s.Tasks[I(t[0])] = new TaskProgress { Progress = I(t[1]), Done = I(t[2]) != 0 };
        return s;
    }

    /// <summary>Writes what <paramref name="after"/> changed against <paramref name="before"/>.</summary>
    static void WriteDiff(Db db, RoleState before, RoleState after)
    {
        long p = after.PlayerId;
        // Skips the UPDATE for the nameless role CreateRole passes as before, and when none of
        // these columns differ. Name and Account are not among them, so a change function that
        // edits those has no effect on the store.
        if (before.Name.Length > 0 && (before.Sect != after.Sect || before.Silver != after.Silver || before.Yuanbao != after.Yuanbao || before.Level != after.Level
            || before.Exp != after.Exp || before.Hp != after.Hp || before.MaxHp != after.MaxHp))
            db.Exec("UPDATE roles SET sect = @s, silver = @si, yuanbao = @y, level = @l, exp = @e, hp = @h, max_hp = @m WHERE player_id = @p",
                ("@s", after.Sect), ("@si", after.Silver), ("@y", after.Yuanbao), ("@l", after.Level), ("@e", after.Exp), ("@h", after.Hp), ("@m", after.MaxHp), ("@p", p));
        // The union also visits items that are gone from after. With 2 before and no entry after,
        // was is 2 and now is 0, so the row is deleted; from none to 3 it is inserted.
        foreach (var id in before.Bag.Keys.Union(after.Bag.Keys).ToList())
        {
            int was = before.Bag.GetValueOrDefault(id), now = after.Bag.GetValueOrDefault(id);
            if (was == now) continue;
            if (now <= 0) db.Exec("DELETE FROM bag WHERE player_id = @p AND item_id = @i", ("@p", p), ("@i", id));
            else db.Exec("INSERT INTO bag (player_id, item_id, count) VALUES (@p, @i, @c) ON CONFLICT (player_id, item_id) DO UPDATE SET count = excluded.count",
                ("@p", p), ("@i", id), ("@c", now));
        }
        foreach (var slot in before.Equipped.Keys.Union(after.Equipped.Keys, StringComparer.Ordinal).ToList())
        {
            // The two flags keep an empty slot apart from a slot holding item id 0, since
            // TryGetValue yields 0 for a missing key.
            bool had = before.Equipped.TryGetValue(slot, out int was), has = after.Equipped.TryGetValue(slot, out int now);
            if (had == has && was == now) continue;
            if (!has) db.Exec("DELETE FROM equipment WHERE player_id = @p AND slot = @s", ("@p", p), ("@s", slot));
            else db.Exec("INSERT INTO equipment (player_id, slot, item_id) VALUES (@p, @s, @i) ON CONFLICT (player_id, slot) DO UPDATE SET item_id = excluded.item_id",
                ("@p", p), ("@s", slot), ("@i", now));
        }
        // Goes through the tasks in after only: tasks are added or updated, and one removed from
        // the dictionary keeps its row.
        foreach (var (id, t) in after.Tasks)
        {
            if (before.Tasks.TryGetValue(id, out var old) && old.Progress == t.Progress && old.Done == t.Done) continue;
            db.Exec("INSERT INTO tasks (player_id, task_id, progress, done) VALUES (@p, @t, @g, @d) ON CONFLICT (player_id, task_id) DO UPDATE SET progress = excluded.progress, done = excluded.done",
                ("@p", p), ("@t", id), ("@g", t.Progress), ("@d", t.Done ? 1 : 0));
        }
    }

    /// <summary>
    /// Looks up by order id alone, so a credit made to another player is found too; callers compare
    /// PlayerId themselves.
    /// </summary>
    static CreditRecord? ReadCredit(Db db, string orderId)
    {
        var rows = db.Rows("SELECT player_id, yuanbao, claimed FROM orders WHERE order_id = @o", ("@o", orderId));
        return rows.Count == 0 ? null : new CreditRecord(orderId, L(rows[0][0]), L(rows[0][1]), I(rows[0][2]) != 0);
    }

    /// <summary>
    /// Ties order records to the role being changed and to its open transaction, so it is usable
    /// only while the change function runs.
    /// </summary>
    sealed class Txn(Db db, long playerId) : IRoleTransaction
    {
        public CreditRecord? FindCredit(string orderId) => ReadCredit(db, orderId);

        public void RecordOrder(string orderId, string product, long yuanbao, bool claimed) =>
            // The order id is the key: a second credit of one order fails the whole change.
            db.Exec("INSERT INTO orders (order_id, player_id, product, yuanbao, credited_at, claimed) VALUES (@o, @p, @r, @y, @t, @c)",
                ("@o", orderId), ("@p", playerId), ("@r", product), ("@y", yuanbao), ("@t", Now()), ("@c", claimed ? 1 : 0));

        /// <summary>
        /// The claimed = 0 condition makes this succeed once: the first call changes one row and
        /// returns true, a repeat changes none and returns false.
        /// </summary>
        public bool MarkClaimed(string orderId) =>
            db.Exec("UPDATE orders SET claimed = 1 WHERE order_id = @o AND player_id = @p AND claimed = 0", ("@o", orderId), ("@p", playerId)) == 1;
    }

    public T? Update<T>(long playerId, Func<RoleState, IRoleTransaction, ChangeResult<T>> change)
    {
        try
        {
            return InTransaction(db =>
            {
                var before = Read(db, playerId, lockRow: true);
                // For a missing role the caller gets default, which is null for int? but 0 for
                // int. Use a nullable T where 0 is a real answer, as CreditSettled does.
                if (before == null) return default;
                // The clone is deep, task entries included, so edits leave before intact for the
                // comparison in WriteDiff.
                var after = before.Clone();
                // Runs while the role is held, so it should be brief and ask about orders through
                // the Txn. On SQLite, calling the store itself from here would start a second
                // transaction on the same connection, which throws.
                var result = change(after, new Txn(db, playerId));
                // Dropping the clone would not be enough, because the Txn may already have written
                // order rows. Throwing undoes those as well, and the catch below still returns the
                // answer.
                if (!result.Commit) throw new Rollback<T>(result.Value);
                WriteDiff(db, before, after);
                return result.Value;
            });
        }
        catch (Rollback<T> r)
        {
            return r.Value;
        }
    }

    /// <summary>Unwinds the transaction of a refused change, carrying its answer out.</summary>
    sealed class Rollback<T>(T value) : Exception
    {
        public T Value { get; } = value;
    }

    public CreditRecord? FindCredit(string orderId) => InTransaction(db => ReadCredit(db, orderId));

    /// <summary>
    /// An account without a role still yields its player id, so a result here does not mean
    /// LoadRole or Update will find a role.
    /// </summary>
    public long? PlayerOf(string account) => InTransaction(db => ReadAccount(db, account)?.PlayerId);

    public byte[]? GetRoleData(long playerId, string key) => InTransaction(db =>
        db.Scalar("SELECT value FROM role_data WHERE player_id = @p AND data_key = @k", ("@p", playerId), ("@k", key)) as byte[]);

    public bool SetRoleData(long playerId, string key, byte[] value, int maxKeys) => InTransaction(db =>
    {
        // The limit applies to new keys only. With maxKeys 3 and three keys stored, overwriting
        // one of them succeeds and a fourth is refused.
        if (db.Scalar("SELECT 1 FROM role_data WHERE player_id = @p AND data_key = @k", ("@p", playerId), ("@k", key)) == null
            && L(db.Scalar("SELECT COUNT(*) FROM role_data WHERE player_id = @p", ("@p", playerId))!) >= maxKeys)
            return false;
        db.Exec("INSERT INTO role_data (player_id, data_key, value, updated_at) VALUES (@p, @k, @v, @t) " +
            "ON CONFLICT (player_id, data_key) DO UPDATE SET value = excluded.value, updated_at = excluded.updated_at",
            ("@p", playerId), ("@k", key), ("@v", value), ("@t", Now()));
        return true;
    });

    public void Dispose()
    {
        // Taking the gate lets a transaction running on another thread finish before the
        // connection closes.
        if (sqlite != null)
            lock (gate)
                sqlite.Dispose();
        pg?.Dispose();
    }
}
