using DevServer.GameServer.Store;

namespace DevServer.GameServer;

public static partial class GameProtocol
{
    /// <summary>
    /// RoleState: [int64 silver][int64 元宝][int32 level][int32 exp][int32 hp][int32 max hp]
    /// [int32 attack][int32 defence][uint16 n]{[text slot][int32 item]}*n [uint16 n]{[int32 item][int32 count]}*n.
    /// Zeros and empty lists for a player without a role.
    /// </summary>
    public static PayloadWriter WriteState(this PayloadWriter w, RoleState? s)
    {
        if (s == null) return w.Long(0).Long(0).Int(0).Int(0).Int(0).Int(0).Int(0).Int(0).Count(0).Count(0);
        w.Long(s.Silver).Long(s.Yuanbao).Int(s.Level).Int(s.Exp).Int(s.Hp).Int(s.MaxHp).Int(s.Attack).Int(s.Defence);
        w.Count(s.Equipped.Count);
        foreach (var (slot, item) in s.Equipped.OrderBy(e => e.Key, StringComparer.Ordinal)) w.Text(slot).Int(item);
        w.Count(s.Bag.Count);
        foreach (var (item, count) in s.Bag.OrderBy(e => e.Key)) w.Int(item).Int(count);
        return w;
    }

    /// <summary>
    /// TaskList: [uint16 n]{[int32 id][text title][text description][text kind][text target]
    /// [int32 progress][int32 goal][byte done][int64 reward silver][int32 reward item][int32 reward count][text giver]}*n,
    /// the tasks the role has been given, by id.
    /// </summary>
    public static PayloadWriter WriteTasks(this PayloadWriter w, RoleState? s)
    {
        var given = s == null ? [] : s.Tasks.Where(t => GameCatalog.Task(t.Key) != null).ToList();
        w.Count(given.Count);
        foreach (var (id, t) in given)
        {
            var d = GameCatalog.Task(id)!;
            w.Int(id).Text(d.Title).Text(d.Description).Text(d.Kind).Text(d.Target).Int(t.Progress).Int(d.Goal).Byte(t.Done ? (byte)1 : (byte)0)
                .Long(d.RewardSilver).Int(d.RewardItem).Int(d.RewardCount).Text(d.Giver);
        }
        return w;
    }

    /// <summary>
    /// Item: [int32 id][text name][text kind][text slot, empty when not worn][int64 price silver][int64 price 元宝]
    /// [int64 sell price][int32 heal][int32 attack][int32 defence][int32 exp][text description].
    /// The shop sells an item whose silver or 元宝 price is above 0; it buys back one whose sell price is above 0.
    /// </summary>
    public static PayloadWriter WriteItem(this PayloadWriter w, ItemDef i) =>
        w.Int(i.Id).Text(i.Name).Text(i.Kind).Text(i.Slot).Long(i.PriceSilver).Long(i.PriceYuanbao).Long(i.SellPrice)
            .Int(i.Heal).Int(i.Attack).Int(i.Defence).Int(i.Exp).Text(i.Description);
}
