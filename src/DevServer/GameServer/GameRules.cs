using DevServer.GameServer.Store;

namespace DevServer.GameServer;

/// <summary>
/// The economy and the tasks, worked out on a role's state inside the store's transaction.
/// Each action returns a code (<see cref="GameProtocol.Ok"/> or the refusal) and adds to
/// the notices list a line for each task it finished; a refused action changes nothing.
/// </summary>
public static class GameRules
{
    public const int MaxCountPerAction = 999;

    public static int Buy(RoleState s, int itemId, int count, List<string> notices)
    {
        if (GameCatalog.Item(itemId) is not { } item) return GameProtocol.UnknownItem;
        if (!item.ForSale) return GameProtocol.NotForSale;
        if (count is < 1 or > MaxCountPerAction) return GameProtocol.BadCount;
        if (!CanAdd(s, itemId, count)) return GameProtocol.BagFull;
        if (item.PriceSilver > 0)
        {
            long cost = item.PriceSilver * count;
            if (s.Silver < cost) return GameProtocol.NotEnoughSilver;
            s.Silver -= cost;
        }
        else
        {
            long cost = item.PriceYuanbao * count;
            if (s.Yuanbao < cost) return GameProtocol.NotEnoughYuanbao;
            s.Yuanbao -= cost;
        }
        Add(s, itemId, count);
        Progress(s, TaskKinds.Buy, Key(itemId), count, notices);
        return GameProtocol.Ok;
    }

    public static int Use(RoleState s, int itemId, int count, List<string> notices)
    {
        if (GameCatalog.Item(itemId) is not { } item) return GameProtocol.UnknownItem;
        if (!item.Usable) return GameProtocol.NotUsable;
        if (count is < 1 or > MaxCountPerAction) return GameProtocol.BadCount;
        if (s.CountOf(itemId) < count) return GameProtocol.NotEnoughItems;
        Remove(s, itemId, count);
        s.Hp = (int)Math.Min(s.MaxHp, s.Hp + (long)item.Heal * count);
        if (item.Exp > 0) GainExp(s, item.Exp * count);
        Progress(s, TaskKinds.Use, Key(itemId), count, notices);
        return GameProtocol.Ok;
    }

    public static int Equip(RoleState s, int itemId, bool on)
    {
        if (GameCatalog.Item(itemId) is not { } item) return GameProtocol.UnknownItem;
        if (!item.Wearable) return GameProtocol.NotEquippable;
        if (!on)
        {
            if (!s.Equipped.TryGetValue(item.Slot, out int worn) || worn != itemId) return GameProtocol.NotEnoughItems;
            if (!CanAdd(s, itemId, 1)) return GameProtocol.BagFull;
            s.Equipped.Remove(item.Slot);
            Add(s, itemId, 1);
            return GameProtocol.Ok;
        }
        if (s.CountOf(itemId) < 1) return GameProtocol.NotEnoughItems;
        Remove(s, itemId, 1);
        if (s.Equipped.TryGetValue(item.Slot, out int old))
        {
            if (!CanAdd(s, old, 1))
            {
                Add(s, itemId, 1);
                return GameProtocol.BagFull;
            }
            Add(s, old, 1);
        }
        s.Equipped[item.Slot] = itemId;
        return GameProtocol.Ok;
    }

    public static int Sell(RoleState s, int itemId, int count)
    {
        if (GameCatalog.Item(itemId) is not { } item) return GameProtocol.UnknownItem;
        if (item.SellPrice <= 0) return GameProtocol.NotSellable;
        if (count is < 1 or > GameCatalog.MaxStack) return GameProtocol.BadCount;
        if (s.CountOf(itemId) < count) return GameProtocol.NotEnoughItems;
        Remove(s, itemId, count);
        s.Silver += item.SellPrice * count;
        return GameProtocol.Ok;
    }

    public static int Visit(RoleState s, string place, List<string> notices)
    {
        if (!GameCatalog.Places.ContainsKey(place)) return GameProtocol.UnknownPlace;
        Progress(s, TaskKinds.Visit, place, 1, notices);
        return GameProtocol.Ok;
    }

    /// <summary>A talk: the townsperson's line, and the task they give (0 when none was given now).</summary>
    public static (int Code, string Line, int Given) Talk(RoleState s, string npcId, List<string> notices)
    {
        if (GameCatalog.Npc(npcId) is not { } npc) return (GameProtocol.UnknownNpc, "", 0);
        string line;
        int given = 0;
        if (npc.GivesTask != 0)
        {
            if (!s.Tasks.ContainsKey(npc.GivesTask))
            {
                s.Tasks[npc.GivesTask] = new TaskProgress();
                given = npc.GivesTask;
                notices.Add("接到任务：" + GameCatalog.Task(npc.GivesTask)!.Title);
                line = npc.Line;
            }
            else line = npc.LineAfterTask;
        }
        else
        {
            bool awaited = s.Tasks.Any(t => !t.Value.Done && GameCatalog.Task(t.Key) is { Kind: TaskKinds.Talk } d && d.Target == npcId);
            line = awaited ? npc.Line : npc.LineAfterTask;
        }
        Progress(s, TaskKinds.Talk, npcId, 1, notices);
        return (GameProtocol.Ok, line, given);
    }

    /// <summary>
    /// The end of a battle on the role: its health as the battle left it, and a win's reward. A
    /// lost battle leaves at least a quarter of the role's health (townsfolk carry the hero
    /// home), so a player without silver or potions can always fight again.
    /// </summary>
    public static void EndBattle(RoleState s, EnemyDef enemy, bool won, int friendHp, List<string> notices)
    {
        s.Hp = Math.Clamp(won ? friendHp : Math.Max(friendHp, s.MaxHp / 4), 1, s.MaxHp);
        if (!won) return;
        s.Silver += enemy.RewardSilver;
        GainExp(s, enemy.RewardExp);
        Progress(s, TaskKinds.Win, enemy.Id, 1, notices);
    }

    /// <summary>
    /// Credits a paid order's 元宝 once. <paramref name="claimed"/> is false when the sign-in
    /// service's settlement credits it, true when the player's game claims it; a credit of an
    /// order already credited is refused.
    /// </summary>
    public static int CreditOrder(RoleState s, IRoleTransaction tx, string orderId, string product, long yuanbao, bool claimed = true)
    {
        if (tx.FindCredit(orderId) != null) return GameProtocol.OrderAlreadyCredited;
        tx.RecordOrder(orderId, product, yuanbao, claimed);
        s.Yuanbao += yuanbao;
        return GameProtocol.Ok;
    }

    /// <summary>
    /// A game's claim of an order credited at its settlement: the first claim by the order's own
    /// player is answered as the credit (the 元宝 are there already), every other is refused.
    /// </summary>
    public static int ClaimCredited(RoleState s, IRoleTransaction tx, CreditRecord credit) =>
        credit.PlayerId != s.PlayerId ? GameProtocol.OrderNotYours
        : tx.MarkClaimed(credit.OrderId) ? GameProtocol.Ok
        : GameProtocol.OrderAlreadyCredited;

    /// <summary>Moves every open task of <paramref name="kind"/> on <paramref name="target"/>; a task at its goal pays its reward.</summary>
    public static void Progress(RoleState s, string kind, string target, int amount, List<string> notices)
    {
        foreach (var (id, t) in s.Tasks)
        {
            if (t.Done || GameCatalog.Task(id) is not { } def || def.Kind != kind || def.Target != target) continue;
            t.Progress = Math.Min(def.Goal, t.Progress + amount);
            if (t.Progress < def.Goal) continue;
            t.Done = true;
            s.Silver += def.RewardSilver;
            var reward = def.RewardSilver > 0 ? "银两×" + def.RewardSilver : "";
            if (def.RewardItem != 0 && def.RewardCount > 0)
            {
                // A reward always reaches the bag, past its slot count if need be, so it is never lost.
                s.Bag[def.RewardItem] = Math.Min(GameCatalog.MaxStack, s.CountOf(def.RewardItem) + def.RewardCount);
                reward += (reward.Length > 0 ? "、" : "") + GameCatalog.Item(def.RewardItem)!.Name + "×" + def.RewardCount;
            }
            notices.Add($"任务完成：{def.Title}，获得 {reward}");
        }
    }

    static void GainExp(RoleState s, int exp)
    {
        s.Exp += exp;
        while (s.Exp >= GameCatalog.ExpToNext(s.Level))
        {
            s.Exp -= GameCatalog.ExpToNext(s.Level);
            s.Level++;
            s.MaxHp += 10;
            s.Hp = s.MaxHp;
        }
    }

    static string Key(int itemId) => itemId.ToString(System.Globalization.CultureInfo.InvariantCulture);

    static bool CanAdd(RoleState s, int itemId, int count)
    {
        int have = s.CountOf(itemId);
        if (have == 0 && s.Bag.Count >= GameCatalog.BagSlots) return false;
        return have + (long)count <= GameCatalog.MaxStack;
    }

    static void Add(RoleState s, int itemId, int count) => s.Bag[itemId] = s.CountOf(itemId) + count;

    static void Remove(RoleState s, int itemId, int count)
    {
        int left = s.CountOf(itemId) - count;
        if (left > 0) s.Bag[itemId] = left;
        else s.Bag.Remove(itemId);
    }
}
