namespace DevServer.GameServer.Store;

/// <summary>An account as the store keeps it: its player id, how it signs in, and the guest key's hash.</summary>
public sealed record AccountRecord(long PlayerId, string Account, string Kind, string KeyHash);

public static class AccountKinds
{
    /// <summary>A guest of the back end's own: signs in with the key it was given at sign-up.</summary>
    public const string Guest = "guest";
    /// <summary>Signed in through the social SDK's sign-in service.</summary>
    public const string Sdk = "sdk";
    /// <summary>Made by the back end itself (granted roles in tests and tools).</summary>
    public const string Local = "local";
}

/// <summary>How far a role is with one task.</summary>
public sealed class TaskProgress
{
    public int Progress;
    public bool Done;

    public TaskProgress Clone() => new() { Progress = Progress, Done = Done };
}

/// <summary>
/// Everything of a role the game changes: money, health, bag, what it wears and its tasks.
/// A store hands a copy to a change and writes back what differs once the change is done,
/// all in one transaction.
/// </summary>
public sealed class RoleState
{
    public long PlayerId;
    public string Account = "";
    public string Name = "";
    public string Sect = "";
    public long Silver, Yuanbao;
    public int Level = 1, Exp, Hp, MaxHp;

    /// <summary>Item id to count (counts above zero only).</summary>
    public Dictionary<int, int> Bag { get; } = new();

    /// <summary>Slot (<see cref="Slots"/>) to the item worn there.</summary>
    public Dictionary<string, int> Equipped { get; } = new(StringComparer.Ordinal);

    /// <summary>Task id to progress, for the tasks the role has been given.</summary>
    public SortedDictionary<int, TaskProgress> Tasks { get; } = new();

    public int Attack => GameCatalog.BaseAttack + Equipped.Values.Sum(id => GameCatalog.Item(id)?.Attack ?? 0);

    public int Defence => GameCatalog.BaseDefence + Equipped.Values.Sum(id => GameCatalog.Item(id)?.Defence ?? 0);

    public int CountOf(int item) => Bag.GetValueOrDefault(item);

    /// <summary>A new role with the starting money, health and tasks.</summary>
    public static RoleState New(long playerId, string account, string name, string sect)
    {
        var r = new RoleState
        {
            PlayerId = playerId, Account = account, Name = name, Sect = sect,
            Silver = GameCatalog.StartingSilver, Yuanbao = GameCatalog.StartingYuanbao,
            Hp = GameCatalog.StartingHealth, MaxHp = GameCatalog.StartingHealth,
        };
        foreach (var t in GameCatalog.StartingTasks) r.Tasks[t.Id] = new TaskProgress();
        return r;
    }

    public RoleState Clone()
    {
        var r = new RoleState
        {
            PlayerId = PlayerId, Account = Account, Name = Name, Sect = Sect, Silver = Silver, Yuanbao = Yuanbao,
            Level = Level, Exp = Exp, Hp = Hp, MaxHp = MaxHp,
        };
        foreach (var (k, v) in Bag) r.Bag[k] = v;
        foreach (var (k, v) in Equipped) r.Equipped[k] = v;
        foreach (var (k, v) in Tasks) r.Tasks[k] = v.Clone();
        return r;
    }
}

/// <summary>A credited order: to whom, how much, and whether that player's game has heard of it.</summary>
public sealed record CreditRecord(string OrderId, long PlayerId, long Yuanbao, bool Claimed);

/// <summary>What a change may ask of the store inside its transaction.</summary>
public interface IRoleTransaction
{
    /// <summary>The credit of the order, or null when it was never credited (to anyone).</summary>
    CreditRecord? FindCredit(string orderId);

    /// <summary>Records the order as credited to this role (<paramref name="claimed"/>: its game has heard of it); written with the role's change.</summary>
    void RecordOrder(string orderId, string product, long yuanbao, bool claimed);

    /// <summary>Marks this role's credited order as heard of; false when it was already (or is not this role's).</summary>
    bool MarkClaimed(string orderId);
}

/// <summary>Whether a change is written (<see cref="Commit"/>) or thrown away, and what it answers.</summary>
public readonly record struct ChangeResult<T>(bool Commit, T Value);

public enum CreateRoleOutcome { Created, NameTaken, RoleExists, NoAccount }

/// <summary>
/// The game server's database: accounts, roles and all they own. One implementation over
/// SQLite (a file in the back end's data folder) and PostgreSQL (a shared server). Every
/// change of a role runs in one transaction: nothing is half written when the process dies.
/// </summary>
public interface IGameStore : IDisposable
{
    /// <summary>Where the data lives (the file, or the server and database without credentials).</summary>
    string Location { get; }

    int SchemaVersion { get; }

    (long Accounts, long Roles) Counts();

    /// <summary>Adds an account; null when the name is taken.</summary>
    AccountRecord? CreateAccount(string account, string kind, string keyHash);

    AccountRecord? FindAccount(string account);

    /// <summary>The account of that name, made (of <paramref name="kind"/>) when there is none.</summary>
    AccountRecord EnsureAccount(string account, string kind);

    /// <summary>True when a role holds the name (compared by its key, see <see cref="Names.Key"/>).</summary>
    bool NameTaken(string nameKey);

    CreateRoleOutcome CreateRole(RoleState role, string nameKey);

    RoleState? LoadRole(long playerId);

    /// <summary>
    /// Runs <paramref name="change"/> on the role's current state inside one transaction that
    /// holds the role against every other change; writes what differs when it returns Commit.
    /// Returns default when the role does not exist.
    /// </summary>
    T? Update<T>(long playerId, Func<RoleState, IRoleTransaction, ChangeResult<T>> change);

    /// <summary>The credit of the order, or null when it was never credited (to anyone).</summary>
    CreditRecord? FindCredit(string orderId);

    /// <summary>The player of an account, or null.</summary>
    long? PlayerOf(string account);

    byte[]? GetRoleData(long playerId, string key);

    /// <summary>Saves the role's data under <paramref name="key"/>; false (nothing saved) when it is a new key and the role has <paramref name="maxKeys"/> already.</summary>
    bool SetRoleData(long playerId, string key, byte[] value, int maxKeys);
}
