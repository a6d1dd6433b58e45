/*
 * Plays the game's message protocol against a live gateway and checks the replies field by field.
 * Each test gets a fresh GatewayBackend, since xUnit creates a new instance of the class per test,
 * so accounts, names and sign-up counts do not leak between them. NewPlayer brings a client
 * through sign-up, login and, if wanted, a role; from there tests send a request and decode the
 * reply with PayloadReader. Its fields have no names on the wire and must be read in the order
 * they were written. The order test also runs an SdkService, which the game world must be
 * connected to before anyone signs in through it.
 */
using System.Net;
using System.Text.Json;
using DevServer.GameServer;
using DevServer.Sdk;

namespace DevServer.Tests;

/// <summary>The game's messages on a live gateway: refusals with their reasons, paid orders, names, battles.</summary>
public sealed class GameRulesTests : IDisposable
{
    readonly GatewayBackend net = new GatewayBackend { Log = _ => { } }.Start();

    public void Dispose() => net.Dispose();

    /// <summary>
    /// Signs up, logs in with the key just received, then creates the role. An empty name skips the
    /// last step and leaves an account without a role, which some tests need.
    /// </summary>
    GameTestClient NewPlayer(string name, uint server = GameProtocol.AccountServerId)
    {
        var c = new GameTestClient(net.Port, server);
        var (account, key) = c.SignUp();
        c.Login(account, key);
        if (name.Length > 0) Assert.Equal(GameProtocol.NameOk, c.CreateRole(name));
        return c;
    }

    [Fact]
    public void Every_refused_action_says_why_and_changes_nothing()
    {
        using var c = NewPlayer("");
        // An equip request is the item id followed by one byte: 1 to wear the item, 0 to take it
        // off.
        var equip = (int item, bool on) => new PayloadWriter().Int(item).Byte(on ? (byte)1 : (byte)0).ToArray();
        // Without a role nothing can be bought.
        Assert.Equal(GameProtocol.NoRole, GameTestClient.Code(c.Ask(GameProtocol.BuyRequest, GameTestClient.ItemCount(1007, 1))));
        Assert.Equal(GameProtocol.NameOk, c.CreateRole("试剑"));
        // Taken before the refusals, so the profile read after them can be compared with it.
        var start = c.ReadProfile();
        // All the requests go over one connection, so a malformed payload such as the three loose
        // bytes must be answered with a code and leave the connection usable. The last row
        // declares a blob one byte over the limit and sends no bytes after it: the declared length
        // alone must earn DataTooLarge.
        foreach (var (id, payload, code) in new (int, byte[], int)[]
        {
            (GameProtocol.BuyRequest, GameTestClient.ItemCount(4242, 1), GameProtocol.UnknownItem),
            (GameProtocol.BuyRequest, GameTestClient.ItemCount(1011, 1), GameProtocol.NotForSale),
            (GameProtocol.BuyRequest, GameTestClient.ItemCount(1007, 0), GameProtocol.BadCount),
            (GameProtocol.BuyRequest, GameTestClient.ItemCount(1007, -5), GameProtocol.BadCount),
            (GameProtocol.BuyRequest, GameTestClient.ItemCount(1001, 4), GameProtocol.NotEnoughSilver),
            (GameProtocol.BuyRequest, GameTestClient.ItemCount(1003, 1), GameProtocol.NotEnoughYuanbao),
            (GameProtocol.UseRequest, GameTestClient.ItemCount(1007, 1), GameProtocol.NotEnoughItems),
            (GameProtocol.UseRequest, GameTestClient.ItemCount(1001, 1), GameProtocol.NotUsable),
            (GameProtocol.SellRequest, GameTestClient.ItemCount(1014, 1), GameProtocol.NotEnoughItems),
            (GameProtocol.SellRequest, GameTestClient.ItemCount(1015, 1), GameProtocol.NotSellable),
            (GameProtocol.EquipRequest, equip(1007, true), GameProtocol.NotEquippable),
            (GameProtocol.EquipRequest, equip(1001, true), GameProtocol.NotEnoughItems),
            (GameProtocol.EquipRequest, equip(1001, false), GameProtocol.NotEnoughItems),
            (GameProtocol.BuyRequest, [1, 2, 3], GameProtocol.RoleBadRequest),
            (GameProtocol.VisitRequest, GameTestClient.Text("月球"), GameProtocol.UnknownPlace),
            (GameProtocol.TalkRequest, GameTestClient.Text("nobody"), GameProtocol.UnknownNpc),
            (GameProtocol.BattleStartRequest, GameTestClient.Text("dragon"), GameProtocol.UnknownEnemy),
            (GameProtocol.BattleTurnRequest, new PayloadWriter().Long(99).Int(1).Int(0).ToArray(), GameProtocol.BattleUnknown),
            (GameProtocol.ChooseSectRequest, GameTestClient.Text("少林"), GameProtocol.UnknownSect),
            (GameProtocol.ClaimOrderRequest, GameTestClient.Text("Q-forged"), GameProtocol.OrderUnknown),
            (GameProtocol.RoleDataSetRequest, new PayloadWriter().Text("../etc").Blob([1]).ToArray(), GameProtocol.BadKey),
            (GameProtocol.RoleDataSetRequest, new PayloadWriter().Text("fog:x").Int(GameProtocol.MaxRoleDataBytes + 1).ToArray(), GameProtocol.DataTooLarge),
        })
        {
            var reply = c.Ask(id, payload);
            var r = new PayloadReader(reply);
            // Every refusal starts with the code and then the text Describe gives for it; the
            // message id in the failure text tells which row broke.
            Assert.True(code == r.Int(), $"message {id}: code");
            Assert.Equal(GameProtocol.Describe(code), r.Text());
        }
        var after = c.ReadProfile();
        Assert.Equal((start.Silver, start.Yuanbao, start.Hp), (after.Silver, after.Yuanbao, after.Hp));
        Assert.Empty(after.Bag);

        // Saved data: as many keys as a role keeps, then only those can be written again.
        int Save(string key) => GameTestClient.Code(c.Ask(GameProtocol.RoleDataSetRequest, new PayloadWriter().Text(key).Blob([7]).ToArray()));
        // The refused writes of "../etc" and "fog:x" above must not have used up a key, or the
        // last of these would fail.
        for (int i = 0; i < GameProtocol.MaxRoleDataKeys; i++) Assert.Equal(GameProtocol.Ok, Save("fog:" + i));
        Assert.Equal(GameProtocol.DataTooLarge, Save("fog:more"));
        // With the table full, an existing key can still be overwritten; only a new one is
        // refused.
        Assert.Equal(GameProtocol.Ok, Save("fog:0"));

        // The sect is chosen once.
        Assert.Equal(GameProtocol.Ok, GameTestClient.Code(c.Ask(GameProtocol.ChooseSectRequest, GameTestClient.Text("剑宗"))));
        // Choosing the same sect again is accepted, so a repeated request does no harm; only a
        // different sect is refused.
        Assert.Equal(GameProtocol.Ok, GameTestClient.Code(c.Ask(GameProtocol.ChooseSectRequest, GameTestClient.Text("剑宗"))));
        Assert.Equal(GameProtocol.SectChosen, GameTestClient.Code(c.Ask(GameProtocol.ChooseSectRequest, GameTestClient.Text("刀宗"))));
        Assert.Equal("剑宗", c.ReadProfile().Sect);

        // And the good path of each: buy, wear, swap, take off, use, sell.
        var p = Profile.FromItemReply(c.Ask(GameProtocol.BuyRequest, GameTestClient.ItemCount(1001, 1)), out _);
        Assert.Equal(700, p.Silver);
        Assert.Equal(GameProtocol.Ok, GameTestClient.Code(c.Ask(GameProtocol.BuyRequest, GameTestClient.ItemCount(1002, 1))));
        Assert.Equal(8, Profile.FromItemReply(c.Ask(GameProtocol.EquipRequest, equip(1001, true)), out _).Attack);
        p = Profile.FromItemReply(c.Ask(GameProtocol.EquipRequest, equip(1002, true)), out _);
        // Wearing the second weapon replaces the first in its slot: attack is 7, not 8 + 7, and
        // item 1001 goes back to the bag.
        Assert.Equal((7, 1002, 1), (p.Attack, p.Equipped[Slots.Weapon], p.Bag[1001]));
        p = Profile.FromItemReply(c.Ask(GameProtocol.EquipRequest, equip(1002, false)), out _);
        // Taking the weapon off removes the slot's entry altogether, so the count of worn items is
        // 0.
        Assert.Equal((0, 0), (p.Attack, p.Equipped.Count));
        p = Profile.FromItemReply(c.Ask(GameProtocol.SellRequest, GameTestClient.ItemCount(1001, 1)), out _);
        // The second weapon cost 280 and left 420 of the 700 silver; selling the first adds 120,
        // making 540.
        Assert.Equal(420 + 120, p.Silver);
        // Selling the last one removes the item's key from the bag instead of leaving it with a
        // count of 0.
        Assert.False(p.Bag.ContainsKey(1001));
    }

    [Fact]
    public async Task A_paid_order_is_credited_once_to_its_account_and_replayed_or_forged_claims_are_refused()
    {
        // Port 0 lets the system choose a free port, so the address is taken from BaseUrl after
        // the start. The last argument is the same partner id that the pay form sends below.
        var sdk = new SdkService("127.0.0.1", 0, "1604215837");
        sdk.Start();
        net.World.ConnectSignIn(sdk);
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(10) };
        // Posts a form, requires status 200 and returns the JSON. The path and reply text go into
        // the failure message, and Clone detaches the element from its document.
        async Task<JsonElement> Post(string path, string form)
        {
            using var resp = await http.PostAsync(sdk.BaseUrl + path, new StringContent(form, System.Text.Encoding.UTF8, "application/x-www-form-urlencoded"));
            var text = await resp.Content.ReadAsStringAsync();
            Assert.True(resp.StatusCode == HttpStatusCode.OK, path + ": " + text);
            return JsonDocument.Parse(text).RootElement.Clone();
        }
        // A sign-in as the game makes it: the SDK's session, and the access token the game logs in with.
        async Task<(GameTestClient Client, string Session, string Token, string Account)> SignIn(string who, string role, uint server)
        {
            var auth = await Post("/sdk/authorize", "appid=wx5a1f0c2e9b7d3e41&state=quorb&account=" + who);
            var token = await Post("/sdk/token", "code=" + auth.GetProperty("code").GetString());
            string access = token.GetProperty("access_token").GetString()!, account = "wx-" + token.GetProperty("openid").GetString();
            var c = new GameTestClient(net.Port, server);
            // The spoilt token must be refused on the same connection that then logs in properly,
            // so one failed login does not close it.
            Assert.Equal(GameProtocol.LoginBadToken, GameTestClient.Code(c.Ask(GameProtocol.LoginRequest, GameProtocol.LoginRequestPayload(account, access + "x"))));
            c.Login(account, access);
            Assert.Equal(GameProtocol.NameOk, c.CreateRole(role));
            return (c, auth.GetProperty("session").GetString()!, access, account);
        }
        // Takes an order through prepay, pay and the pay result. The nonce, timestamp and
        // signature from prepay are handed back unchanged; prepay is made with the access token,
        // the two later steps with the session. The order id returned is what the game later
        // claims.
        async Task<string> PaidOrder(string session, string token)
        {
            var o = await Post("/sdk/prepay", "product=" + Uri.EscapeDataString("元宝×60") + "&amount=600&access_token=" + token);
            string prepay = o.GetProperty("prePayID").GetString()!;
            await Post("/sdk/pay", $"partnerid=1604215837&prepayid={prepay}&package=Sign%3DWXPay&noncestr={o.GetProperty("nonceStr").GetString()}" +
                $"&timestamp={o.GetProperty("timestamp").GetInt64()}&sign={o.GetProperty("sign").GetString()}&session={session}");
            await Post("/sdk/pay/result", $"prepayid={prepay}&result=paid&session={session}");
            return o.GetProperty("orderID").GetString()!;
        }
        (int Code, long Credited, long Yuanbao) Claim(GameTestClient c, string order)
        {
            var r = new PayloadReader(c.Ask(GameProtocol.ClaimOrderRequest, GameTestClient.Text(order)));
            int code = r.Int();
            Assert.Equal(GameProtocol.Describe(code), r.Text());
            // The reply repeats the order id even when the claim is refused, so the game can match
            // the answer to its request.
            Assert.Equal(order, r.Text());
            long credited = r.Long();
            var s = new Profile();
            // The reader goes by ref so that it moves past the role's state; Complete then proves
            // that nothing is left unread.
            s.ReadState(ref r);
            Assert.True(r.Complete);
            return (code, credited, s.Yuanbao);
        }
        try
        {
            var (a, aSession, aToken, aAccount) = await SignIn("ada", "付钱", GameProtocol.AccountServerId);
            var (b, _, _, _) = await SignIn("bo", "旁人", GameProtocol.GameServerId);
            using (a)
            using (b)
            {
                // Only prepay is called, so the order exists but has not been paid.
                var unpaid = (await Post("/sdk/prepay", "product=" + Uri.EscapeDataString("元宝×60") + "&amount=600&access_token=" + aToken)).GetProperty("orderID").GetString()!;
                Assert.Equal((GameProtocol.OrderNotPaid, 0L, 0L), Claim(a, unpaid));
                // The settlement credits the role before it is answered: a game that stopped now would keep it.
                var order = await PaidOrder(aSession, aToken);
                Assert.Equal(60, a.ReadProfile().Yuanbao);
                Assert.Equal((GameProtocol.OrderNotYours, 0L, 0L), Claim(b, order));  // bo holds the id, not the order
                // The credited amount is 60 and the balance is also 60, not 120: the settlement
                // had already added the sum, and the claim only reports it. A further claim says 0
                // credited with the balance unchanged.
                Assert.Equal((GameProtocol.Ok, 60L, 60L), Claim(a, order));            // the game hears of it once
                Assert.Equal((GameProtocol.OrderAlreadyCredited, 0L, 60L), Claim(a, order));
                Assert.Equal(GameProtocol.OrderUnknown, Claim(a, order + "x").Code);
                // A sign-in service that forgot the order (started again) does not make a credited order new.
                var ledger = net.World.Orders;
                // This ledger belongs to a new service that has never seen the order. The claim is
                // still answered as already credited, so the game world must keep its own record
                // of what it has paid out.
                net.World.Orders = new SdkOrderLedger(new SdkService("127.0.0.1", 0, "1604215837"));
                Assert.Equal((GameProtocol.OrderAlreadyCredited, 0L, 60L), Claim(a, order));
                // The working ledger is put back because the next order is settled and claimed
                // through it.
                net.World.Orders = ledger;

                // The same paid order claimed on two connections of its player at once is credited once.
                var second = await PaidOrder(aSession, aToken);
                // The same account logs in again under the other server id while its first
                // connection stays open.
                using var a2 = new GameTestClient(net.Port, GameProtocol.GameServerId);
                a2.Login(aAccount, aToken);
                // Both claims are sent before either reply is read, so the server may handle them
                // at the same time. Either may come first, so the test asks for one Ok and one
                // OrderAlreadyCredited without saying whose.
                a.Send(GameProtocol.ClaimOrderRequest, GameTestClient.Text(second));
                a2.Send(GameProtocol.ClaimOrderRequest, GameTestClient.Text(second));
                int[] codes = [GameTestClient.Code(a.Reply(GameProtocol.ClaimOrderRequest)), GameTestClient.Code(a2.Reply(GameProtocol.ClaimOrderRequest))];
                Assert.Single(codes, GameProtocol.Ok);
                Assert.Single(codes, GameProtocol.OrderAlreadyCredited);
                // Two paid orders of 60 make 120; a double credit of the second would show as 180.
                Assert.Equal(120, a.ReadProfile().Yuanbao);

                // 元宝 buys what is priced in it.
                Assert.Equal(GameProtocol.Ok, GameTestClient.Code(a.Ask(GameProtocol.BuyRequest, GameTestClient.ItemCount(1003, 1))));
                // Item 1003 costs 30, leaving 90 of 120. The other player's balance stays 0
                // throughout.
                Assert.Equal(90, a.ReadProfile().Yuanbao);
                Assert.Equal(0, b.ReadProfile().Yuanbao);
            }
        }
        finally
        {
            sdk.Stop();
        }
    }

    [Fact]
    public void The_item_table_the_server_sends_is_the_content_s_item_table()
    {
        // The content's table gives icons and texts; ids, names and kinds must be the server's.
        var file = Path.Combine(AppContext.BaseDirectory, "backend", "content", "Assets", "Export", "Config", "Items.json");
        // Keyed by id, so an id listed twice in the content file makes ToDictionary throw.
        var content = JsonDocument.Parse(File.ReadAllText(file)).RootElement.GetProperty("items").EnumerateArray()
            .ToDictionary(i => i.GetProperty("id").GetInt32(), i => (i.GetProperty("name").GetString(), i.GetProperty("kind").GetString()));
        // This client neither signs up nor logs in: the catalogue is given to a connection without
        // an account.
        using var c = new GameTestClient(net.Port);
        var r = new PayloadReader(c.Ask(GameProtocol.CatalogueRequest, []));
        Assert.Equal(GameProtocol.Ok, r.Int());
        r.Text();
        var sent = new Dictionary<int, (string?, string?)>();
        for (int n = r.Count(); n > 0; n--)
        {
            int id = r.Int();
            string name = r.Text(), kind = r.Text();
            // These fields are not compared but must be read, with their exact types and order, to
            // bring the reader to the next item.
            r.Text(); r.Long(); r.Long(); r.Long(); r.Int(); r.Int(); r.Int(); r.Int(); r.Text();
            sent[id] = (name, kind);
        }
        Assert.True(r.Complete);
        // Both tables are sorted by id and compared whole, so an item missing on either side fails
        // as surely as a different name or kind.
        Assert.Equal(content.OrderBy(e => e.Key), sent.OrderBy(e => e.Key));
    }

    [Fact]
    public void Guest_sign_ups_are_one_per_connection_and_a_few_per_address_each_minute()
    {
        // Lowered before the first sign-up so that three attempts are enough to pass the limit.
        net.World.GuestSignUpsPerAddressPerMinute = 2;
        var codes = new List<int>();
        for (int i = 0; i < 3; i++)
        {
            // Each attempt uses a connection of its own from the same address, so the third
            // refusal comes from the address limit and not from the limit per connection.
            using var c = new GameTestClient(net.Port);
            codes.Add(GameTestClient.Code(c.Ask(GameProtocol.GuestSignUpRequest, [])));
        }
        Assert.Equal([GameProtocol.Ok, GameProtocol.Ok, GameProtocol.TooManySignUps], codes);
        // The first count is 2, so the refused attempt left nothing in the store.
        Assert.Equal((2L, 0L), net.World.Store.Counts());
    }

    /// <summary>
    /// The two players are on different server ids, so a name taken by one and refused to the other
    /// shows that the table is shared.
    /// </summary>
    [Fact]
    public void Names_are_one_table_for_both_servers_and_compared_in_their_composed_form()
    {
        using var a = NewPlayer("");
        using var b = NewPlayer("", GameProtocol.GameServerId);
        int Check(GameTestClient c, string name) => GameTestClient.Code(c.Ask(GameProtocol.CheckNameRequest, GameTestClient.Text(name)));
        // Two composed syllables against the six letters they are made of: they look the same, but
        // compare unequal as plain strings.
        string composed = "\uD55C\uAE00", decomposed = "\u1112\u1161\u11AB\u1100\u1173\u11AF";  // 한글 both ways
        Assert.Equal(GameProtocol.NameOk, Check(b, composed));
        Assert.Equal(GameProtocol.NameOk, a.CreateRole(decomposed));
        Assert.Equal(GameProtocol.NameTaken, Check(b, composed));
        Assert.Equal(GameProtocol.NameTaken, b.CreateRole(composed));
        // Nobody in this test has a role of this name, yet it is answered as taken.
        Assert.Equal(GameProtocol.NameTaken, Check(a, "李逍遥"));
        // The role was created with the decomposed form, and the profile returns the composed one.
        Assert.Equal(composed, a.ReadProfile().Name);
        // The name check answers with the name as it is kept.
        var r = new PayloadReader(b.Ask(GameProtocol.CheckNameRequest, GameTestClient.Text(decomposed)));
        // Skips the code, since only the name that follows it matters here.
        r.Int();
        Assert.Equal(composed, r.Text());
    }

    [Fact]
    public void A_battle_is_refereed_on_the_server_and_a_win_pays_and_moves_its_task()
    {
        // Start and Turn below share this player and decode the two kinds of battle reply.
        using var c = NewPlayer("斗匪");
        (long Id, int Hp) Start()
        {
            var r = new PayloadReader(c.Ask(GameProtocol.BattleStartRequest, GameTestClient.Text("bandit")));
            Assert.Equal(GameProtocol.Ok, r.Int());
            r.Text();
            long id = r.Long();
            r.Long();
            Assert.Equal("山贼", r.Text());
            int hp = r.Int();
            r.Int(); r.Int(); r.Int();
            // The server announces the turn limit when the battle opens, so the game need not know
            // it beforehand.
            Assert.Equal(GameCatalog.MaxBattleTurns, r.Int());
            var moves = new List<string>();
            for (int n = r.Count(); n > 0; n--) moves.Add(r.Text());
            Assert.Equal(["劈砍", "突刺", "格挡"], moves);
            Assert.True(r.Complete);
            return (id, hp);
        }
        (int Code, int Outcome, long Silver) Turn(long id, int turn, int move)
        {
            var r = new PayloadReader(c.Ask(GameProtocol.BattleTurnRequest, new PayloadWriter().Long(id).Int(turn).Int(move).ToArray()));
            int code = r.Int();
            r.Text(); r.Long(); r.Int(); r.Int(); r.Int(); r.Int(); r.Int();
            int outcome = r.Int();
            long silver = r.Long();
            return (code, outcome, silver);
        }
        // Turns come in order with a known move; a finished battle takes no more.
        var (battle, _) = Start();
        // Turn 2 is sent while turn 1 is due, and move 7 does not exist among the three. Neither
        // refusal uses up the turn, as the loop below still begins with turn 1.
        Assert.Equal(GameProtocol.BattleBadTurn, Turn(battle, 2, 0).Code);
        Assert.Equal(GameProtocol.BattleBadTurn, Turn(battle, 1, 7).Code);
        int turn = 0;
        (int Code, int Outcome, long Silver) last;
        // Repeats the first move, raising the turn number before each request, until the server
        // reports an outcome other than going on.
        do last = Turn(battle, ++turn, 0);
        while (last.Outcome == GameProtocol.BattleGoingOn);
        Assert.Equal(GameProtocol.Ok, last.Code);
        // Even the next number in order is refused, and as an unknown battle, not as a bad turn.
        Assert.Equal(GameProtocol.BattleUnknown, Turn(battle, turn + 1, 0).Code);
        // Heavy blows fell the bandit (90) in at most four turns, before its answers (at most 22 each) fell the role.
        Assert.Equal(GameProtocol.BattleWon, last.Outcome);
        var p = c.ReadProfile();
        // 60 for the win and 100 for the task; the health the battle left is kept.
        Assert.Equal((60L, GameCatalog.StartingSilver + 160), (last.Silver, p.Silver));
        Assert.Contains(c.Notices, n => n.Contains("任务完成：山道遇匪", StringComparison.Ordinal));
        // Four turns leave room for three answers, as the winning blow gets none: 100 - 3 * 22 =
        // 34 at worst. The upper bound of 84 requires that the bandit struck at least once, for 16
        // or more.
        Assert.InRange(p.Hp, 100 - 3 * 22, 100 - 16);
    }
}
