/*
 * Answers game messages that arrive over gateway connections. OnMessage reads the id, Handle picks
 * a handler, and the payload it returns goes back under the request's id plus one. Login puts a
 * player id in the connection's session, and requests for the game proper are refused until it
 * has. Handlers that alter role state go through Change, which runs a rule inside a store update
 * and keeps the result only when the rule returns Ok. Lines that rules add to the message's
 * notices list follow the reply as one TaskNotice. Battles are held in memory by World.Battles and
 * change the role only when they end.
 */
using System.Buffers.Binary;
using System.Collections.Concurrent;
using System.Data.Common;
using DevServer.GameServer.Store;
using DevServer.Gateway;

namespace DevServer.GameServer;

/// <summary>
/// A game server behind the gateway (the account server and the game server are two of these
/// on one <see cref="GameWorld"/>): echo, guest sign-up and login with a checked token, then,
/// for the logged-in connection only, names, role creation, the economy, tasks, townsfolk,
/// battles and saved role data, all kept in the world's store.
/// </summary>
public sealed class DevGameServer : IGatewayServer
{
    // Who logged in on which connection: requests act for that player only, never for an id the client names.
    readonly ConcurrentDictionary<VirtualConnection, Session> sessions = new();
    int openConnections;
    /// <summary>
    /// Changed with Interlocked, like the connection count, so messages handled at the same time on
    /// several connections are not lost from it.
    /// </summary>
    long messages;

    sealed class Session
    {
        /// <summary>
        /// Zero means not logged in; Handle, CheckName and CreateRole test for it.
        /// </summary>
        public long PlayerId;
        /// <summary>
        /// Taken from the account record at login; ClaimOrder compares it with the account an order
        /// was paid from.
        /// </summary>
        public string Account = "";
        /// <summary>
        /// Allows one guest account per connection; set only once the account exists.
        /// </summary>
        public bool SignedUp;
    }

    public DevGameServer(string name, GameWorld world)
    {
        Name = name;
        World = world;
    }

    /// <summary>Names other players hold from the start, so a taken name can be tried.</summary>
    public static string[] ReservedNames => Names.Reserved;

    public GameWorld World { get; }

    /// <summary>Gives every account a role at its first login (see <see cref="GameWorld.GrantRoles"/>).</summary>
    public bool GrantRoles { get => World.GrantRoles; set => World.GrantRoles = value; }

    /// <summary>The role name of a player, or null.</summary>
    public string? RoleOf(long playerId) => World.Store.LoadRole(playerId)?.Name;

    public string Name { get; }

    public Action<string> Log { get; set; } = line => Console.WriteLine(line);

    public int OpenConnections => Volatile.Read(ref openConnections);

    /// <summary>
    /// A plain read of a 64-bit field can be torn on a 32-bit runtime, hence Interlocked.Read.
    /// </summary>
    public long MessagesHandled => Interlocked.Read(ref messages);

    /// <summary>Raised after each handled message (id, connection); for tests and tools.</summary>
    public event Action<int, VirtualConnection>? MessageHandled;

    public void OnOpen(VirtualConnection conn)
    {
        sessions[conn] = new Session();
        Interlocked.Increment(ref openConnections);
    }

    /// <summary>
    /// The login ends with the connection. A battle in progress is not closed here: it is found by
    /// battle id and player id, so the player can go on with it after logging in on another
    /// connection.
    /// </summary>
    public void OnClose(VirtualConnection conn)
    {
        sessions.TryRemove(conn, out _);
        Interlocked.Decrement(ref openConnections);
    }

    public void OnMessage(VirtualConnection conn, byte[] body)
    {
        // The first four bytes are the id, so a shorter body cannot even be answered. It returns
        // before the counter and the event, so it is not counted as handled.
        if (body.Length < 4)
        {
            Log($"[{Name}] message of {body.Length} bytes has no id, ignored");
            return;
        }
        int id = BinaryPrimitives.ReadInt32LittleEndian(body);
        var payload = body.AsSpan(4);
        // A message on a connection that has no entry gets a fresh session, which is logged out,
        // instead of failing.
        var session = sessions.GetOrAdd(conn, _ => new Session());
        var notices = new List<string>();
        try
        {
            // An echo returns the whole body, id included, under the same id. For the rest, a null
            // from Handle means the id is unknown: it is logged and the client gets no reply.
            if (id == GameProtocol.Echo) conn.Send(body);
            else if (Handle(id, conn, session, payload, notices) is { } reply) conn.Send(GameProtocol.Message(id + 1, reply));
            else Log($"[{Name}] unknown message id {id} ({payload.Length} bytes), ignored");
        }
        catch (Exception e) when (e is DbException or InvalidOperationException or IOException or TimeoutException)
        {
            // The store failed: the player hears so and nothing was half written (the transaction rolled back).
            Log($"[{Name}] message {id} of player {session.PlayerId} failed in the store: {e.GetType().Name}: {e.Message}");
            // Login replies have a layout of their own, so a failed login must keep it; other
            // requests get the ServerError code with no fields after it.
            conn.Send(GameProtocol.Message(id + 1, id == GameProtocol.LoginRequest
                ? GameProtocol.LoginReplyPayload(GameProtocol.LoginServerError, 0, session.Account)
                : new PayloadWriter().Head(GameProtocol.ServerError).ToArray()));
        }
        if (notices.Count > 0 && session.PlayerId != 0) SendNotice(conn, session, notices);
        // Echoes, unknown ids and store failures count too, and the event comes after the reply
        // has been handed to the connection.
        Interlocked.Increment(ref messages);
        MessageHandled?.Invoke(id, conn);
    }

    /// <summary>The reply payload of a request (its id is the request's plus one), or null for an unknown id.</summary>
    byte[]? Handle(int id, VirtualConnection conn, Session session, ReadOnlySpan<byte> payload, List<string> notices)
    {
        // These requests skip the login test below. CheckName and CreateRole make it themselves,
        // because their refusals carry a name as well as a code.
        switch (id)
        {
            case GameProtocol.LoginRequest: return Login(session, payload);
            case GameProtocol.GuestSignUpRequest: return GuestSignUp(session, conn.Session.Address?.ToString() ?? "");
            case GameProtocol.CheckNameRequest: return CheckName(session, payload);
            case GameProtocol.CreateRoleRequest: return CreateRole(session, payload);
            case GameProtocol.CatalogueRequest: return Catalogue();
        }
        // Requests have even ids, since each reply takes the next odd one. TaskNotice lies in the
        // same range but is only sent by the server. Such ids are turned away before the login
        // test, so they count as unknown whether or not the player is logged in.
        if (id is < GameProtocol.ProfileRequest or > GameProtocol.RoleDataSetRequest || id % 2 != 0 || id == GameProtocol.TaskNotice) return null;
        if (session.PlayerId == 0) return new PayloadWriter().Head(GameProtocol.NotLoggedIn).ToArray();
        // Handlers take the reader by ref, so their reads move this one along and Complete speaks
        // for the whole payload.
        var r = new PayloadReader(payload);
        return id switch
        {
            GameProtocol.ProfileRequest => r.Complete || payload.Length == 0 ? Profile(session) : Bad(),
            GameProtocol.ChooseSectRequest => ChooseSect(session, ref r),
            GameProtocol.BuyRequest or GameProtocol.UseRequest or GameProtocol.SellRequest => ItemAction(id, session, ref r, notices),
            GameProtocol.EquipRequest => Equip(session, ref r),
            GameProtocol.ClaimOrderRequest => ClaimOrder(session, ref r),
            GameProtocol.TaskListRequest => TaskList(session),
            GameProtocol.VisitRequest => Visit(session, ref r, notices),
            GameProtocol.TalkRequest => Talk(session, ref r, notices),
            GameProtocol.BattleStartRequest => BattleStart(session, ref r),
            GameProtocol.BattleTurnRequest => BattleTurn(session, ref r, notices),
            GameProtocol.RoleDataGetRequest => RoleDataGet(session, ref r),
            GameProtocol.RoleDataSetRequest => RoleDataSet(session, ref r),
            _ => null,
        };
    }

    /// <summary>
    /// A payload that does not parse is answered with the code alone, without the fields of the
    /// normal reply, so a client must look at the code before reading on.
    /// </summary>
    static byte[] Bad() => new PayloadWriter().Head(GameProtocol.RoleBadRequest).ToArray();

    void SendNotice(VirtualConnection conn, Session session, List<string> notices)
    {
        // Loaded afresh, after the handler's change was saved, so the tasks and state sent agree
        // with the message.
        var s = World.Store.LoadRole(session.PlayerId);
        var message = string.Join("；", notices);
        Log($"[{Name}] player {session.PlayerId}: {message}");
        conn.Send(GameProtocol.Message(GameProtocol.TaskNotice, new PayloadWriter().Int(GameProtocol.Ok).Text(message).WriteTasks(s).WriteState(s).ToArray()));
    }

    // ---- sign-up, login, names, roles

    byte[] GuestSignUp(Session session, string address)
    {
        var w = new PayloadWriter();
        // SignedUp is tested first, so a repeat on the same connection does not ask for another of
        // the address's slots.
        if (session.SignedUp || !World.TakeSignUpSlot(address)) return w.Head(GameProtocol.TooManySignUps).Text("").Text("").ToArray();
        // The key leaves in this reply only; the store is given its hash, so a lost key cannot be
        // read back from there.
        var key = LoginTokens.NewSecret();
        AccountRecord? a = null;
        // CreateAccount may give null, so up to three random names are tried. Each is "guest-" and
        // 16 hex digits from 8 random bytes: 22 characters, well within Login's limit of 128.
        for (int i = 0; i < 3 && a == null; i++)
            a = World.Store.CreateAccount("guest-" + Convert.ToHexString(System.Security.Cryptography.RandomNumberGenerator.GetBytes(8)).ToLowerInvariant(),
                AccountKinds.Guest, LoginTokens.Hash(key));
        if (a == null) return w.Head(GameProtocol.ServerError).Text("").Text("").ToArray();
        session.SignedUp = true;
        Log($"[{Name}] guest account {a.Account} (player {a.PlayerId}) signed up");
        return w.Head(GameProtocol.Ok).Text(a.Account).Text(key).ToArray();
    }

    byte[] Login(Session session, ReadOnlySpan<byte> payload)
    {
        int at = 0;
        if (!GameProtocol.TryReadText(payload, ref at, out var account) || !GameProtocol.TryReadText(payload, ref at, out var token)
            || string.IsNullOrWhiteSpace(account) || account.Length > 128)
            return GameProtocol.LoginReplyPayload(GameProtocol.LoginBadRequest, 0, account);
        AccountRecord? a;
        bool sdk = account.StartsWith("wx-", StringComparison.Ordinal);
        // && binds tighter than ||, so the SDK test stands beside the token check as a second way
        // in. For account "wx-abc" the token must resolve to exactly "abc", the part after the
        // three-character prefix.
        if (World.Tokens.Check(account, token)
            || sdk && token.Length > 0 && World.SdkAccountOfToken?.Invoke(token) is { } openId && openId == account[3..])
            a = World.Store.EnsureAccount(account, sdk ? AccountKinds.Sdk : AccountKinds.Local);
        else
        {
            // The last way in is the key handed out by GuestSignUp, matched against the stored
            // hash. It works for guest accounts only; another kind is refused here even if the
            // account exists.
            a = World.Store.FindAccount(account);
            if (a is not { Kind: AccountKinds.Guest } || !LoginTokens.Matches(token, a.KeyHash)) a = null;
        }
        if (a == null)
        {
            Log($"[{Name}] login of {account} refused: the token is not one this back end issued");
            // An unknown account and a wrong key get the same code, so the reply does not tell
            // which it was.
            return GameProtocol.LoginReplyPayload(GameProtocol.LoginBadToken, 0, account);
        }
        // From here on the connection acts for this player; a later login on it replaces the
        // player.
        session.PlayerId = a.PlayerId;
        session.Account = a.Account;
        var role = World.Store.LoadRole(a.PlayerId);
        if (role == null && World.GrantRoles)
        {
            // The player id makes the name differ from one granted role to the next: player 42
            // becomes 侠客42.
            var name = "侠客" + a.PlayerId;
            World.Store.CreateRole(RoleState.New(a.PlayerId, a.Account, name, ""), Names.Key(name));
            // The outcome of CreateRole is not looked at; loading again shows whether there is a
            // role now. If not, the reply carries an empty role name, as for any player without
            // one.
            role = World.Store.LoadRole(a.PlayerId);
        }
        return GameProtocol.LoginReplyPayload(GameProtocol.LoginOk, a.PlayerId, a.Account, role?.Name ?? "");
    }

    /// <summary>
    /// The store is asked only about names that pass the rules. The lookup uses Names.Key, the same
    /// form CreateRole stores, and the two must stay alike or taken names would look free.
    /// </summary>
    int NameCode(string name)
    {
        int code = GameProtocol.CheckNameRules(name);
        if (code == GameProtocol.NameOk && (Names.IsReserved(name) || World.Store.NameTaken(Names.Key(name)))) code = GameProtocol.NameTaken;
        return code;
    }

    byte[] CheckName(Session session, ReadOnlySpan<byte> payload)
    {
        int at = 0;
        if (!GameProtocol.TryReadText(payload, ref at, out var raw)) return GameProtocol.CodeAndText(GameProtocol.RoleBadRequest, "");
        var name = Names.Normalize(raw);
        if (session.PlayerId == 0) return GameProtocol.CodeAndText(GameProtocol.NotLoggedIn, name);
        // Sends back the normalised name, the one that was tested, which may differ from what the
        // client typed.
        return GameProtocol.CodeAndText(NameCode(name), name);
    }

    /// <summary>
    /// The payload is a name, a count with that many integers, and optionally a sect.
    /// </summary>
    byte[] CreateRole(Session session, ReadOnlySpan<byte> payload)
    {
        var r = new PayloadReader(payload);
        var name = Names.Normalize(r.Text());
        int count = r.Count();
        // The choices are read only to get past them to the sect. Stopping on Failed keeps a count
        // far larger than the payload from spinning the loop.
        for (int i = 0; i < count && !r.Failed; i++) r.Int();
        var sect = r.More ? r.Text() : "";
        if (!r.Complete) return GameProtocol.CreateRoleReplyPayload(GameProtocol.RoleBadRequest, 0, name);
        if (session.PlayerId == 0) return GameProtocol.CreateRoleReplyPayload(GameProtocol.NotLoggedIn, 0, name);
        long player = session.PlayerId;
        // An empty sect is accepted; ChooseSect can fill it in later.
        if (sect.Length > 0 && !GameCatalog.Sects.Contains(sect)) return GameProtocol.CreateRoleReplyPayload(GameProtocol.UnknownSect, player, name);
        // Tested before the name, so a player who sends the request twice hears RoleExists with
        // the role's name, not that the name is taken.
        if (World.Store.LoadRole(player) is { } existing) return GameProtocol.CreateRoleReplyPayload(GameProtocol.RoleExists, player, existing.Name);
        int code = NameCode(name);
        if (code != GameProtocol.NameOk) return GameProtocol.CreateRoleReplyPayload(code, player, name);
        // The tests above can be out of date by now if another connection took the name or made
        // the role, so the store's outcome decides.
        var outcome = World.Store.CreateRole(RoleState.New(player, session.Account, name, sect), Names.Key(name));
        if (outcome == CreateRoleOutcome.RoleExists)
            return GameProtocol.CreateRoleReplyPayload(GameProtocol.RoleExists, player, World.Store.LoadRole(player)?.Name ?? name);
        if (outcome != CreateRoleOutcome.Created) return GameProtocol.CreateRoleReplyPayload(GameProtocol.NameTaken, player, name);
        Log($"[{Name}] player {player} created role {name} ({count} choices{(sect.Length > 0 ? ", " + sect : "")})");
        return GameProtocol.CreateRoleReplyPayload(GameProtocol.NameOk, player, name);
    }

    // ---- the game

    static byte[] Catalogue()
    {
        // The item count goes first, so the client knows how many items to read.
        var w = new PayloadWriter().Head(GameProtocol.Ok).Count(GameCatalog.Items.Count);
        foreach (var i in GameCatalog.Items) w.WriteItem(i);
        return w.ToArray();
    }

    byte[] Profile(Session session)
    {
        var s = World.Store.LoadRole(session.PlayerId);
        // Without a role the code is NoRole, but the id and account are still filled in, with an
        // empty name and sect.
        return new PayloadWriter().Head(s == null ? GameProtocol.NoRole : GameProtocol.Ok).Long(session.PlayerId).Text(session.Account)
            .Text(s?.Name ?? "").Text(s?.Sect ?? "").WriteState(s).ToArray();
    }

    byte[] ChooseSect(Session session, ref PayloadReader r)
    {
        var sect = r.Text();
        if (!r.Complete) return Bad();
        if (!GameCatalog.Sects.Contains(sect)) return new PayloadWriter().Head(GameProtocol.UnknownSect).Text(sect).ToArray();
        // Choosing the sect one has is no change; another is refused.
        var (code, _) = Change(session, (s, _) =>
            s.Sect.Length == 0 ? Set(s, sect) : s.Sect == sect ? GameProtocol.Ok : GameProtocol.SectChosen);
        // This is the sect asked for, so with SectChosen it is not the one the role has.
        return new PayloadWriter().Head(code).Text(sect).ToArray();

        static int Set(RoleState s, string sect)
        {
            s.Sect = sect;
            return GameProtocol.Ok;
        }
    }

    /// <summary>Runs a change of the session's role; the reply's code and the state after it (NoRole when there is no role).</summary>
    (int Code, RoleState? State) Change(Session session, Func<RoleState, IRoleTransaction, int> change)
    {
        // Filled from inside the update and handed back only on Ok; after a refusal the object may
        // hold changes that were never saved.
        RoleState? after = null;
        var outcome = World.Store.Update(session.PlayerId, (s, tx) =>
        {
            int code = change(s, tx);
            after = s;
            // The first value tells the store whether to keep the change. The code is an int? so
            // that a null outcome can stand for a missing role, where the change never ran.
            return new ChangeResult<int?>(code == GameProtocol.Ok, code);
        });
        if (outcome == null) return (GameProtocol.NoRole, null);
        // A refused change rolled back: the reply shows the state as it is.
        return outcome == GameProtocol.Ok ? (GameProtocol.Ok, after) : (outcome.Value, World.Store.LoadRole(session.PlayerId));
    }

    byte[] ItemAction(int id, Session session, ref PayloadReader r, List<string> notices)
    {
        int item = r.Int(), count = r.Int();
        if (!r.Complete) return Bad();
        // Handle sends only three ids here, so the last arm is the sale. The count is passed on as
        // the client sent it; judging it is left to GameRules.
        var (code, state) = Change(session, (s, _) => id switch
        {
            GameProtocol.BuyRequest => GameRules.Buy(s, item, count, notices),
            GameProtocol.UseRequest => GameRules.Use(s, item, count, notices),
            _ => GameRules.Sell(s, item, count),
        });
        // A refused change was rolled back, so its lines must go too, or OnMessage would announce
        // something that did not happen.
        if (code != GameProtocol.Ok) notices.Clear();
        else Log($"[{Name}] player {session.PlayerId} {(id == GameProtocol.BuyRequest ? "bought" : id == GameProtocol.UseRequest ? "used" : "sold")} {count}× {GameCatalog.Item(item)?.Name}");
        return new PayloadWriter().Head(code).Int(item).Int(count).WriteState(state).ToArray();
    }

    byte[] Equip(Session session, ref PayloadReader r)
    {
        int item = r.Int();
        // Any byte but zero means put on.
        bool on = r.Byte() != 0;
        if (!r.Complete) return Bad();
        var (code, state) = Change(session, (s, _) => GameRules.Equip(s, item, on));
        // The fixed count of 1 gives this reply the same layout as ItemAction's.
        return new PayloadWriter().Head(code).Int(item).Int(1).WriteState(state).ToArray();
    }

    byte[] ClaimOrder(Session session, ref PayloadReader r)
    {
        var orderId = r.Text();
        if (!r.Complete || orderId.Length is 0 or > 128) return Bad();
        var w = new PayloadWriter();
        // Asked of the sign-in service only for an order not credited yet (one it may have forgotten since, after a restart, was).
        SettledOrder? order = null;
        // Worked out before the role's transaction, so the outside lookup is not made while it is
        // open. It is only a provisional answer: a credit found inside the transaction overrides
        // it.
        int refusal = GameProtocol.Ok;
        if (World.Store.FindCredit(orderId) == null)
        {
            order = World.Orders?.Find(orderId);
            // The first reason that applies wins. An order that names no account passes for
            // whoever claims it, and a product missing from the catalogue counts as an unknown
            // order.
            refusal = order == null ? GameProtocol.OrderUnknown
                : !order.Paid ? GameProtocol.OrderNotPaid
                : order.Account != null && order.Account != session.Account ? GameProtocol.OrderNotYours
                : !GameCatalog.Products.ContainsKey(order.Product) ? GameProtocol.OrderUnknown
                : GameProtocol.Ok;
        }
        long credited = 0;
        var (code, state) = Change(session, (s, tx) =>
        {
            // Inside the role's transaction, so two claims at once see each other.
            if (tx.FindCredit(orderId) is { } credit)
            {
                // The order is already on record, so ClaimCredited settles what this role gets,
                // and the amount reported is the recorded one.
                int c = GameRules.ClaimCredited(s, tx, credit);
                if (c == GameProtocol.Ok) credited = credit.Yuanbao;
                return c;
            }
            // The order is also null with no refusal when a credit was found before the
            // transaction but not inside it; that ends as OrderUnknown.
            if (refusal != GameProtocol.Ok || order == null) return refusal == GameProtocol.Ok ? GameProtocol.OrderUnknown : refusal;
            // The product was looked up above, so the key is present here. The amount comes from
            // the catalogue, not from the order.
            long yuanbao = GameCatalog.Products[order.Product];
            int code = GameRules.CreditOrder(s, tx, orderId, order.Product, yuanbao);
            if (code == GameProtocol.Ok) credited = yuanbao;
            return code;
        });
        Log($"[{Name}] player {session.PlayerId}: order {orderId} {(code == GameProtocol.Ok ? $"credited {credited} 元宝" : "not credited: " + GameProtocol.Describe(code))}");
        return w.Head(code).Text(orderId).Long(code == GameProtocol.Ok ? credited : 0).WriteState(state).ToArray();
    }

    byte[] TaskList(Session session)
    {
        var s = World.Store.LoadRole(session.PlayerId);
        return new PayloadWriter().Head(s == null ? GameProtocol.NoRole : GameProtocol.Ok).WriteTasks(s).ToArray();
    }

    byte[] Visit(Session session, ref PayloadReader r, List<string> notices)
    {
        var place = r.Text();
        if (!r.Complete) return Bad();
        var (code, _) = Change(session, (s, _) => GameRules.Visit(s, place, notices));
        if (code != GameProtocol.Ok) notices.Clear();
        return new PayloadWriter().Head(code).Text(place).ToArray();
    }

    byte[] Talk(Session session, ref PayloadReader r, List<string> notices)
    {
        var npcId = r.Text();
        if (!r.Complete) return Bad();
        // Captured from the lambda because Change hands back only the code and state. Both keep
        // these values when the player has no role and the lambda never runs.
        string line = "";
        int given = 0;
        var (code, _) = Change(session, (s, _) =>
        {
            var t = GameRules.Talk(s, npcId, notices);
            line = t.Line;
            given = t.Given;
            return t.Code;
        });
        if (code != GameProtocol.Ok) notices.Clear();
        return new PayloadWriter().Head(code).Text(npcId).Text(GameCatalog.Npc(npcId)?.Name ?? "").Text(line).Int(given).ToArray();
    }

    byte[] BattleStart(Session session, ref PayloadReader r)
    {
        var enemyId = r.Text();
        if (!r.Complete) return Bad();
        var w = new PayloadWriter();
        // Refusals fill the same fields as a started battle, with battle id 0 and an empty move
        // list, so the client can read one layout.
        if (GameCatalog.Enemy(enemyId) is not { } enemy) return w.Head(GameProtocol.UnknownEnemy).Long(0).Long(0).Text("").Int(0).Int(0).Int(0).Int(0).Int(0).Count(0).ToArray();
        var s = World.Store.LoadRole(session.PlayerId);
        // A player still in the role-creation story fights at the starting health, and the battle writes nothing.
        int hp = s?.Hp ?? GameCatalog.StartingHealth, max = s?.MaxHp ?? GameCatalog.StartingHealth;
        // Refuses anyone below a fifth of full health. With a maximum of 100, health 19 gives 95 <
        // 100 and is refused, while 20 gives 100 and may fight; multiplying avoids the rounding of
        // a division.
        if (hp * 5 < max) return w.Head(GameProtocol.TooWeak).Long(0).Long(0).Text(enemy.Name).Int(hp).Int(max).Int(enemy.Health).Int(enemy.Health).Int(0).Count(0).ToArray();
        // Opening drops any earlier battle of this player. Attack, defence and health are copied
        // into the battle, so equipment changed or potions used during it do not affect its turns.
        var b = World.Battles.Open(session.PlayerId, enemy, hp, max, s?.Attack ?? 0, s?.Defence ?? 0, s != null);
        Log($"[{Name}] player {session.PlayerId} battle {b.Id} against {enemy.Name}");
        w.Head(GameProtocol.Ok).Long(b.Id).Long(b.Seed).Text(enemy.Name).Int(hp).Int(max).Int(enemy.Health).Int(enemy.Health).Int(GameCatalog.MaxBattleTurns)
            .Count(GameCatalog.Moves.Count);
        // The order matters: BattleTurn takes a move as its index in this list.
        foreach (var m in GameCatalog.Moves) w.Text(m.Name);
        return w.ToArray();
    }

    byte[] BattleTurn(Session session, ref PayloadReader r, List<string> notices)
    {
        long battleId = r.Long();
        int turn = r.Int(), move = r.Int();
        if (!r.Complete) return Bad();
        var w = new PayloadWriter();
        var b = World.Battles.Find(battleId, session.PlayerId);
        // Refusals repeat the turn asked for and show the battle's present health, or zeros if
        // there is no such battle.
        byte[] Refuse(int code) => w.Head(code).Long(battleId).Int(turn).Int(0).Int(0).Int(b?.FriendHp ?? 0).Int(b?.EnemyHp ?? 0).Int(GameProtocol.BattleGoingOn)
            .Long(0).Int(0).WriteState(World.Store.LoadRole(session.PlayerId)).ToArray();
        if (b == null) return Refuse(GameProtocol.BattleUnknown);
        TurnResult t;
        // The turn test and Play must be one step, or two copies of a request could both pass the
        // test and play the turn twice.
        lock (b)
        {
            // Catches a request that found the battle just before another one finished it.
            if (b.Over) return Refuse(GameProtocol.BattleUnknown);
            // Only the next turn is accepted: once turn 3 is played, 4 is taken and a repeated 3
            // is refused without changing anything.
            if (turn != b.Turn + 1 || move < 0 || move >= GameCatalog.Moves.Count) return Refuse(GameProtocol.BattleBadTurn);
            t = BattleReferee.Play(b, move);
        }
        RoleState? state = null;
        long silver = 0;
        int exp = 0;
        // Over is set under the lock, so only one request can see a battle end and the reward is
        // given once. The store work is done after the lock is released.
        if (t.Outcome != GameProtocol.BattleGoingOn)
        {
            World.Battles.Close(b);
            bool won = t.Outcome == GameProtocol.BattleWon;
            if (won) (silver, exp) = (b.Enemy.RewardSilver, b.Enemy.RewardExp);
            if (b.ForRole) state = Change(session, (s, _) =>
            {
                // Returns Ok whether won or lost, so a defeat and the health left after it are
                // saved as well.
                GameRules.EndBattle(s, b.Enemy, won, t.FriendHp, notices);
                return GameProtocol.Ok;
            }).State;
            else (silver, exp) = (0, 0);
            Log($"[{Name}] player {session.PlayerId} battle {b.Id} {(won ? "won" : "lost")} in {b.Turn} turns");
        }
        else state = World.Store.LoadRole(session.PlayerId);
        // The health fields are the battle's own, while the state is the stored role, which this
        // battle does not touch until it ends; the two can differ in between.
        return w.Head(GameProtocol.Ok).Long(battleId).Int(turn).Int(t.Dealt).Int(t.Taken).Int(t.FriendHp).Int(t.EnemyHp).Int(t.Outcome)
            .Long(silver).Int(exp).WriteState(state).ToArray();
    }

    /// <summary>
    /// "bag:slot_1" passes; "Bag" fails for its capital, as do an empty key and one of 65
    /// characters.
    /// </summary>
    static bool GoodKey(string key) =>
        key.Length is >= 1 and <= 64 && key.All(c => c is (>= 'a' and <= 'z') or (>= '0' and <= '9') or ':' or '_' or '.' or '-');

    byte[] RoleDataGet(Session session, ref PayloadReader r)
    {
        var key = r.Text();
        if (!r.Complete) return Bad();
        var w = new PayloadWriter();
        if (!GoodKey(key)) return w.Head(GameProtocol.BadKey).Text(key).Blob([]).ToArray();
        if (World.Store.LoadRole(session.PlayerId) == null) return w.Head(GameProtocol.NoRole).Text(key).Blob([]).ToArray();
        // A key with nothing stored gives Ok and an empty blob, so the client cannot tell it from
        // a stored empty value.
        return w.Head(GameProtocol.Ok).Text(key).Blob(World.Store.GetRoleData(session.PlayerId, key) ?? []).ToArray();
    }

    byte[] RoleDataSet(Session session, ref PayloadReader r)
    {
        var key = r.Text();
        int length = r.Int();
        var w = new PayloadWriter();
        // Tested before the bytes are read, so a value declared too long is answered with
        // DataTooLarge and not as a malformed request.
        if (length > GameProtocol.MaxRoleDataBytes) return w.Head(GameProtocol.DataTooLarge).Text(key).ToArray();
        var value = r.Bytes(length);
        if (!r.Complete) return Bad();
        if (!GoodKey(key)) return w.Head(GameProtocol.BadKey).Text(key).ToArray();
        if (World.Store.LoadRole(session.PlayerId) == null) return w.Head(GameProtocol.NoRole).Text(key).ToArray();
        bool saved = World.Store.SetRoleData(session.PlayerId, key, value, GameProtocol.MaxRoleDataKeys);
        // The store is given the limit on keys, and its refusal shares the code used for an
        // oversized value.
        return w.Head(saved ? GameProtocol.Ok : GameProtocol.DataTooLarge).Text(key).ToArray();
    }
}
