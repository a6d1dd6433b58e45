using Engine;
using KelmGame.net;

namespace vessa.hotfix.net
{
    /// <summary>What the game server keeps of a role: money, health and strength, what it wears (by slot) and its bag (by item id).</summary>
    public sealed class RoleState
    {
        public long Silver, Yuanbao;
        public int Level, Exp, Hp, MaxHp, Attack, Defence;
        public readonly Dictionary<string, int> Worn = new(StringComparer.Ordinal);
        public readonly SortedDictionary<int, int> Bag = new();

        public int Count(int item) => Bag.TryGetValue(item, out int n) ? n : 0;

        public bool Wears(int item)
        {
            foreach (var w in Worn.Values) if (w == item) return true;
            return false;
        }

        internal static RoleState Read(PayloadReader r)
        {
            var s = new RoleState
            {
                Silver = r.Long(), Yuanbao = r.Long(), Level = r.Int(), Exp = r.Int(),
                Hp = r.Int(), MaxHp = r.Int(), Attack = r.Int(), Defence = r.Int(),
            };
            int worn = r.Count();
            for (int i = 0; i < worn && r.Ok; i++) s.Worn[r.Text()] = r.Int();
            int bag = r.Count();
            for (int i = 0; i < bag && r.Ok; i++)
            {
                int item = r.Int();
                s.Bag[item] = r.Int();
            }
            return s;
        }
    }

    /// <summary>An entry of the server's item table (the one table of items; icons come from the content's table by id).</summary>
    public sealed class GameItem
    {
        public int Id;
        public string Name = "", Kind = "", Slot = "", Description = "";
        public long PriceSilver, PriceYuanbao, SellPrice;
        public int Heal, Attack, Defence, Exp;

        public bool ForSale => PriceSilver > 0 || PriceYuanbao > 0;
        public bool Usable => Heal > 0 || Exp > 0;
        public bool Wearable => Slot.Length > 0;
        public bool Sellable => SellPrice > 0;
    }

    /// <summary>A task the role was given, with its progress; the server grants the reward when the goal is reached.</summary>
    public sealed class GameTask
    {
        public int Id, Progress, Goal, RewardItem, RewardCount;
        public string Title = "", Description = "", Kind = "", Target = "", Giver = "";
        public bool Done;
        public long RewardSilver;

        internal static List<GameTask> ReadList(PayloadReader r)
        {
            var list = new List<GameTask>();
            int n = r.Count();
            for (int i = 0; i < n && r.Ok; i++)
                list.Add(new GameTask
                {
                    Id = r.Int(), Title = r.Text(), Description = r.Text(), Kind = r.Text(), Target = r.Text(),
                    Progress = r.Int(), Goal = r.Int(), Done = r.Byte() != 0, RewardSilver = r.Long(),
                    RewardItem = r.Int(), RewardCount = r.Int(), Giver = r.Text(),
                });
            return list;
        }
    }

    /// <summary>The head of every game reply: 0 is done, anything else a refusal with the sentence to show.</summary>
    public readonly record struct Answer(int Code, string Reason)
    {
        public bool Ok => Code == 0;

        /// <summary>No answer at all (link down, time-out, a reply that does not read).</summary>
        public static Answer NoAnswer => new(GameService.NoAnswer, "服务器没有应答，请稍后再试");
    }

    /// <summary>
    /// The game server's messages for the sample game (ids and layouts as the server documents
    /// them), on the logged-in connection. Every call answers exactly once on the main thread; the
    /// role state a reply carries is kept in <see cref="State"/> and announced by <see cref="StateChanged"/>.
    /// </summary>
    public static class GameService
    {
        public const int SignUpRequest = 102, SignUpReply = 103;
        public const int ProfileRequest = 120, ChooseSectRequest = 122, CatalogueRequest = 130;
        public const int BuyRequest = 132, UseRequest = 134, EquipRequest = 136, SellRequest = 138, ClaimOrderRequest = 140;
        public const int TaskListRequest = 150, TaskNotice = 152, VisitRequest = 160, TalkRequest = 162;
        public const int BattleStartRequest = 170, BattleTurnRequest = 172, DataGetRequest = 180, DataSetRequest = 182;

        /// <summary>The code of <see cref="Answer.NoAnswer"/>.</summary>
        public const int NoAnswer = -1;
        /// <summary>Replies that end after their head: not logged in, bad request, store failure.</summary>
        static bool HeadOnly(int code) => code is 6 or 7 or 36;

        public static RoleState? State { get; private set; }
        public static List<GameTask> Tasks { get; private set; } = new();
        public static Dictionary<int, GameItem> Items { get; } = new();

        public static event Action<RoleState>? StateChanged;
        public static event Action<List<GameTask>>? TasksChanged;
        /// <summary>The server's word that a task moved (or finished and paid out): the sentence to show.</summary>
        public static event Action<string>? TaskNoticed;

        static bool listening;

        /// <summary>Starts taking the server's pushed task notices (once per run).</summary>
        public static void Listen()
        {
            if (listening) return;
            listening = true;
            NetworkManager.instance.AddNetListener(msg =>
            {
                if (msg.MsgId != TaskNotice) return;
                var r = new PayloadReader(msg.Data);
                r.Int();
                string message = r.Text();
                var tasks = GameTask.ReadList(r);
                var state = RoleState.Read(r);
                if (!r.Ok) { Log.Error("[game] 任务通知无法读取"); return; }
                SetTasks(tasks);
                SetState(state);
                Log.InfoFormat("[quest] 任务通知: {0}", message);
                TaskNoticed?.Invoke(message);
            });
        }

        static void SetState(RoleState s)
        {
            State = s;
            StateChanged?.Invoke(s);
        }

        static void SetTasks(List<GameTask> t)
        {
            Tasks = t;
            TasksChanged?.Invoke(t);
        }

        /// <summary>Sends a request and reads the head of its reply; the reader is handed on for the rest of a reply that has one.</summary>
        static void Call(int request, byte[] payload, Action<Answer, PayloadReader?> done)
        {
            ServerCall.Send(request, payload, request + 1, reply =>
            {
                if (reply == null) { done(Answer.NoAnswer, null); return; }
                var r = new PayloadReader(reply);
                int code = r.Int();
                string reason = r.Text();
                if (!r.Ok) { done(Answer.NoAnswer, null); return; }
                var answer = new Answer(code, reason.Length > 0 || code == 0 ? reason : $"操作失败（{code}）");
                done(answer, HeadOnly(code) ? null : r);
            });
        }

        /// <summary>A new guest account: its name and the key it logs in with from now on.</summary>
        public static void SignUpGuest(Action<Answer, string, string> done) =>
            Call(SignUpRequest, [], (a, r) =>
            {
                string account = r?.Text() ?? "", key = r?.Text() ?? "";
                if (a.Ok && (r == null || !r.Ok || account.Length == 0 || key.Length == 0)) a = Answer.NoAnswer;
                done(a, account, key);
            });

        /// <summary>The role: its name, sect and state (code 10 when the account has none yet).</summary>
        public static void Profile(Action<Answer, string, string> done) =>
            Call(ProfileRequest, [], (a, r) =>
            {
                string name = "", sect = "";
                if (a.Ok && r != null)
                {
                    r.Long(); r.Text();
                    name = r.Text();
                    sect = r.Text();
                    var s = RoleState.Read(r);
                    if (r.Ok) SetState(s); else a = Answer.NoAnswer;
                }
                done(a, name, sect);
            });

        public static void ChooseSect(string sect, Action<Answer> done) =>
            Call(ChooseSectRequest, new PayloadWriter().Text(sect).ToArray(), (a, _) => done(a));

        /// <summary>The item table, read once and kept in <see cref="Items"/>.</summary>
        public static void Catalogue(Action<Answer> done)
        {
            if (Items.Count > 0) { Loom.QueueOnMainThread(() => done(new Answer(0, ""))); return; }
            Call(CatalogueRequest, [], (a, r) =>
            {
                if (a.Ok && r != null)
                {
                    var read = new List<GameItem>();
                    int n = r.Count();
                    for (int i = 0; i < n && r.Ok; i++)
                        read.Add(new GameItem
                        {
                            Id = r.Int(), Name = r.Text(), Kind = r.Text(), Slot = r.Text(), PriceSilver = r.Long(), PriceYuanbao = r.Long(),
                            SellPrice = r.Long(), Heal = r.Int(), Attack = r.Int(), Defence = r.Int(), Exp = r.Int(), Description = r.Text(),
                        });
                    if (!r.Ok) a = Answer.NoAnswer;
                    else foreach (var item in read) Items[item.Id] = item;
                }
                done(a);
            });
        }

        public static void Buy(int item, int count, Action<Answer> done) => ItemAction(BuyRequest, new PayloadWriter().Int(item).Int(count), done);

        public static void Use(int item, int count, Action<Answer> done) => ItemAction(UseRequest, new PayloadWriter().Int(item).Int(count), done);

        public static void Equip(int item, bool on, Action<Answer> done) => ItemAction(EquipRequest, new PayloadWriter().Int(item).Byte(on ? (byte)1 : (byte)0), done);

        public static void Sell(int item, int count, Action<Answer> done) => ItemAction(SellRequest, new PayloadWriter().Int(item).Int(count), done);

        /// <summary>[int32 item][int32 count][RoleState]: the state is taken whatever the code (a refusal carries it unchanged).</summary>
        static void ItemAction(int request, PayloadWriter payload, Action<Answer> done) =>
            Call(request, payload.ToArray(), (a, r) =>
            {
                if (r != null)
                {
                    r.Int(); r.Int();
                    var s = RoleState.Read(r);
                    if (r.Ok) SetState(s); else if (a.Ok) a = Answer.NoAnswer;
                }
                done(a);
            });

        /// <summary>Asks the server to credit a paid order's 元宝; the answer says how many.</summary>
        public static void ClaimOrder(string orderId, Action<Answer, long> done) =>
            Call(ClaimOrderRequest, new PayloadWriter().Text(orderId).ToArray(), (a, r) =>
            {
                long credited = 0;
                if (r != null)
                {
                    r.Text();
                    credited = r.Long();
                    var s = RoleState.Read(r);
                    if (r.Ok) SetState(s); else if (a.Ok) a = Answer.NoAnswer;
                }
                done(a, credited);
            });

        public static void TaskList(Action<Answer> done) =>
            Call(TaskListRequest, [], (a, r) =>
            {
                if (a.Ok && r != null)
                {
                    var t = GameTask.ReadList(r);
                    if (r.Ok) SetTasks(t); else a = Answer.NoAnswer;
                }
                done(a);
            });

        /// <summary>Tells the server the role arrived at <paramref name="place"/> (visit tasks move on it).</summary>
        public static void Visit(string place, Action<Answer> done) =>
            Call(VisitRequest, new PayloadWriter().Text(place).ToArray(), (a, _) => done(a));

        /// <summary>What a townsperson says: their name, the line, and the task they gave now (0: none).</summary>
        public static void Talk(string npc, Action<Answer, string, string, int> done) =>
            Call(TalkRequest, new PayloadWriter().Text(npc).ToArray(), (a, r) =>
            {
                string name = "", line = "";
                int task = 0;
                if (a.Ok && r != null)
                {
                    r.Text();
                    name = r.Text();
                    line = r.Text();
                    task = r.Int();
                    if (!r.Ok) a = Answer.NoAnswer;
                }
                done(a, name, line, task);
            });

        public sealed class BattleOpened
        {
            public long Battle, Seed;
            public string EnemyName = "";
            public int Hp, MaxHp, EnemyHp, EnemyMaxHp, MaxTurns;
            public List<string> Moves = new();
        }

        public sealed class BattleTurnResult
        {
            public int Turn, Dealt, Taken, Hp, EnemyHp, Outcome, ExpWon;
            public long SilverWon;
        }

        public static void StartBattle(string enemy, Action<Answer, BattleOpened?> done) =>
            Call(BattleStartRequest, new PayloadWriter().Text(enemy).ToArray(), (a, r) =>
            {
                BattleOpened? b = null;
                if (a.Ok && r != null)
                {
                    b = new BattleOpened
                    {
                        Battle = r.Long(), Seed = r.Long(), EnemyName = r.Text(), Hp = r.Int(), MaxHp = r.Int(),
                        EnemyHp = r.Int(), EnemyMaxHp = r.Int(), MaxTurns = r.Int(),
                    };
                    int n = r.Count();
                    for (int i = 0; i < n && r.Ok; i++) b.Moves.Add(r.Text());
                    if (!r.Ok) { a = Answer.NoAnswer; b = null; }
                }
                done(a, b);
            });

        public static void PlayTurn(long battle, int turn, int move, Action<Answer, BattleTurnResult?> done) =>
            Call(BattleTurnRequest, new PayloadWriter().Long(battle).Int(turn).Int(move).ToArray(), (a, r) =>
            {
                BattleTurnResult? t = null;
                if (a.Ok && r != null)
                {
                    r.Long();
                    t = new BattleTurnResult
                    {
                        Turn = r.Int(), Dealt = r.Int(), Taken = r.Int(), Hp = r.Int(), EnemyHp = r.Int(),
                        Outcome = r.Int(), SilverWon = r.Long(), ExpWon = r.Int(),
                    };
                    var s = RoleState.Read(r);
                    if (!r.Ok) { a = Answer.NoAnswer; t = null; }
                    else SetState(s);
                }
                done(a, t);
            });

        /// <summary>Data the server keeps for the role under <paramref name="key"/> (the map's fog, settings); empty when never saved.</summary>
        public static void ReadData(string key, Action<Answer, byte[]> done) =>
            Call(DataGetRequest, new PayloadWriter().Text(key).ToArray(), (a, r) =>
            {
                byte[] blob = [];
                if (a.Ok && r != null)
                {
                    r.Text();
                    blob = r.Blob();
                    if (!r.Ok) { a = Answer.NoAnswer; blob = []; }
                }
                done(a, blob);
            });

        public static void SaveData(string key, byte[] blob, Action<Answer> done) =>
            Call(DataSetRequest, new PayloadWriter().Text(key).Blob(blob).ToArray(), (a, _) => done(a));

        /// <summary>Forgets what the last role's session knew (a new login starts afresh).</summary>
        public static void Forget()
        {
            State = null;
            Tasks = new();
        }
    }
}
