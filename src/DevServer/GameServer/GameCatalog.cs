namespace DevServer.GameServer;

/// <summary>Where an item goes when worn; <see cref="None"/> for items that are not worn.</summary>
public static class Slots
{
    public const string None = "", Weapon = "兵器", Shield = "护盾", Head = "头盔", Feet = "鞋履";
}

/// <summary>
/// One thing of the game. Ids and names are those of the content's item table
/// (Config/Items.json). Prices: an item sells for silver or for 元宝 (the other is 0); 0 for
/// both means the shop does not sell it. <see cref="SellPrice"/> is the silver the shop pays
/// (0: it does not buy it). Use effects: <see cref="Heal"/> restores health, <see cref="Exp"/> adds experience.
/// </summary>
public sealed record ItemDef(
    int Id, string Name, string Kind, string Slot, long PriceSilver, long PriceYuanbao, long SellPrice,
    int Heal, int Attack, int Defence, int Exp, string Description)
{
    public bool ForSale => PriceSilver > 0 || PriceYuanbao > 0;
    public bool Usable => Heal > 0 || Exp > 0;
    public bool Wearable => Slot.Length > 0;
}

/// <summary>What moves a task: a purchase, a use of an item, a visit, a won battle, a talk.</summary>
public static class TaskKinds
{
    public const string Buy = "buy", Use = "use", Visit = "visit", Win = "win", Talk = "talk";
}

/// <summary>
/// A task: <see cref="Kind"/> actions on <see cref="Target"/> (an item id, a place, an enemy or
/// a townsperson) count towards <see cref="Goal"/>; at the goal the server grants the reward.
/// <see cref="Giver"/> is empty for tasks every new role has, else the townsperson who gives it.
/// </summary>
public sealed record TaskDef(int Id, string Title, string Description, string Kind, string Target, int Goal,
    long RewardSilver, int RewardItem, int RewardCount, string Giver);

/// <summary>A townsperson: id, shown name, what they say, and the task they give (0: none).</summary>
public sealed record NpcDef(string Id, string Name, string Line, int GivesTask, string LineAfterTask);

/// <summary>An opponent: its health and blows (base damage plus up to spread), and what a win pays.</summary>
public sealed record EnemyDef(string Id, string Name, int Health, int Damage, int Spread, long RewardSilver, int RewardExp);

/// <summary>A battle move: damage (plus up to spread) and the share of the enemy's answer it lets through, in percent.</summary>
public sealed record MoveDef(string Name, int Damage, int Spread, int TakenPercent);

/// <summary>The game's tables, one copy for both game servers and every client (sent by the catalogue message).</summary>
public static class GameCatalog
{
    /// <summary>What a new role starts with.</summary>
    public const long StartingSilver = 1000, StartingYuanbao = 0;
    public const int StartingHealth = 100, BaseAttack = 0, BaseDefence = 0;

    /// <summary>Distinct items a bag holds, and the most of one item.</summary>
    public const int BagSlots = 40, MaxStack = 9999;

    /// <summary>元宝 credited for each product the order service sells.</summary>
    public static readonly IReadOnlyDictionary<string, long> Products = new Dictionary<string, long>(StringComparer.Ordinal)
    {
        ["元宝×60"] = 60,
        ["元宝×300"] = 300,
    };

    public static readonly IReadOnlyList<ItemDef> Items =
    [
        new(1001, "青锋剑", "装备", Slots.Weapon, 300, 0, 120, 0, 8, 0, 0, "剑身如秋水，削铁如泥。"),
        new(1002, "雁翎刀", "装备", Slots.Weapon, 280, 0, 110, 0, 7, 0, 0, "刀背厚重，刃口锋利。"),
        new(1003, "梨花枪", "装备", Slots.Weapon, 0, 30, 150, 0, 12, 0, 0, "枪出如龙，一点寒芒。"),
        new(1004, "铁木盾", "装备", Slots.Shield, 160, 0, 60, 0, 0, 4, 0, "硬木包铁，可挡刀剑。"),
        new(1005, "精铁盔", "装备", Slots.Head, 200, 0, 80, 0, 0, 3, 0, "护住要害的铁盔。"),
        new(1006, "踏云靴", "装备", Slots.Feet, 0, 20, 100, 0, 0, 2, 0, "轻功身法更进一步。"),
        new(1007, "金创药", "消耗", Slots.None, 30, 0, 10, 40, 0, 0, 0, "外伤良药，恢复气血。"),
        new(1008, "回气丹", "消耗", Slots.None, 60, 0, 20, 25, 0, 0, 0, "调息凝神，恢复内力。"),
        new(1009, "武学秘籍", "杂物", Slots.None, 0, 12, 0, 0, 0, 0, 100, "记载着一门上乘武功。"),
        new(1010, "铜钱", "杂物", Slots.None, 0, 0, 1, 0, 0, 0, 0, "行走江湖的盘缠。"),
        new(1011, "翡翠", "杂物", Slots.None, 0, 0, 150, 0, 0, 0, 0, "色泽温润的宝石。"),
        new(1012, "金戒指", "杂物", Slots.None, 0, 0, 200, 0, 0, 0, 0, "镶有红宝石的戒指。"),
        new(1013, "灵芝草", "消耗", Slots.None, 0, 5, 30, 100, 0, 0, 0, "深山采得的灵草。"),
        new(1014, "烤肉", "消耗", Slots.None, 15, 0, 5, 15, 0, 0, 0, "香气扑鼻，充饥解馋。"),
        new(1015, "铜钥匙", "杂物", Slots.None, 0, 0, 0, 0, 0, 0, 0, "不知能打开哪扇门。"),
        new(1016, "夜明珠", "杂物", Slots.None, 0, 0, 300, 0, 0, 0, 0, "夜里也会发光的宝珠。"),
    ];

    static readonly Dictionary<int, ItemDef> itemById = Items.ToDictionary(i => i.Id);

    public static ItemDef? Item(int id) => itemById.GetValueOrDefault(id);

    /// <summary>The story's sects.</summary>
    public static readonly IReadOnlyList<string> Sects = ["剑宗", "刀宗"];

    /// <summary>Places a visit counts for: id and shown name.</summary>
    public static readonly IReadOnlyDictionary<string, string> Places = new Dictionary<string, string>(StringComparer.Ordinal)
    {
        ["town_square"] = "城镇广场",
        ["world_map"] = "江湖地图",
        ["临安"] = "临安", ["洛阳"] = "洛阳", ["大理"] = "大理", ["襄阳"] = "襄阳", ["扬州"] = "扬州", ["华山"] = "华山",
    };

    public static readonly IReadOnlyList<TaskDef> Tasks =
    [
        new(1, "行走江湖·采买", "去商店买一瓶金创药。", TaskKinds.Buy, "1007", 1, 50, 0, 0, ""),
        new(2, "行走江湖·疗伤", "在背包里用掉一瓶金创药。", TaskKinds.Use, "1007", 1, 30, 1014, 2, ""),
        new(3, "行走江湖·广场", "到城镇广场走一走。", TaskKinds.Visit, "town_square", 1, 40, 0, 0, ""),
        new(4, "山道遇匪", "击败山道上的山贼。", TaskKinds.Win, "bandit", 1, 100, 1013, 1, ""),
        new(5, "药师的嘱托", "替药师给铁匠带句话。", TaskKinds.Talk, "smith", 1, 80, 1011, 1, "herbalist"),
        new(6, "地图上的足迹", "打开江湖地图看一看。", TaskKinds.Visit, "world_map", 1, 20, 0, 0, ""),
    ];

    static readonly Dictionary<int, TaskDef> taskById = Tasks.ToDictionary(t => t.Id);

    public static TaskDef? Task(int id) => taskById.GetValueOrDefault(id);

    /// <summary>Tasks every new role has.</summary>
    public static IEnumerable<TaskDef> StartingTasks => Tasks.Where(t => t.Giver.Length == 0);

    public static readonly IReadOnlyList<NpcDef> Npcs =
    [
        new("herbalist", "药师", "少侠，铁匠铺的老周托我配的药好了，劳烦你去告诉他一声。", 5, "铁匠铺就在广场东边，劳烦少侠了。"),
        new("smith", "铁匠", "药师让你来的？好，好！这份谢礼你收下。", 0, "刀剑钝了就来找我。"),
        new("innkeeper", "店小二", "客官里面请！小店的烤肉远近闻名。", 0, "客官慢走！"),
    ];

    static readonly Dictionary<string, NpcDef> npcById = Npcs.ToDictionary(n => n.Id, StringComparer.Ordinal);

    public static NpcDef? Npc(string id) => npcById.GetValueOrDefault(id);

    public static readonly IReadOnlyList<EnemyDef> Enemies =
    [
        new("bandit", "山贼", 90, 16, 6, 60, 40),
        new("wolf", "野狼", 60, 12, 4, 30, 20),
    ];

    static readonly Dictionary<string, EnemyDef> enemyById = Enemies.ToDictionary(e => e.Id, StringComparer.Ordinal);

    public static EnemyDef? Enemy(string id) => enemyById.GetValueOrDefault(id);

    /// <summary>The player's moves, by index: heavy, quick, guard.</summary>
    public static readonly IReadOnlyList<MoveDef> Moves =
    [
        new("劈砍", 26, 6, 100),
        new("突刺", 18, 4, 50),
        new("格挡", 6, 2, 0),
    ];

    public const int MaxBattleTurns = 8;

    /// <summary>Experience to the next level from <paramref name="level"/>.</summary>
    public static int ExpToNext(int level) => 100 * Math.Max(1, level);
}
