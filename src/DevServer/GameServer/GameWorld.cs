using DevServer.GameServer.Store;

namespace DevServer.GameServer;

/// <summary>
/// What both game servers share: the store (so one name table, one bag per role), the login
/// checks (the back end's own tokens and the sign-in service's), the battles in progress and
/// the link to the order ledger.
/// </summary>
public sealed class GameWorld : IDisposable
{
    public GameWorld(IGameStore store) => Store = store;

    /// <summary>A world on a fresh in-memory database (tests and tools that keep nothing).</summary>
    public static GameWorld InMemory() => new(SqlGameStore.OpenSqliteInMemory());

    public IGameStore Store { get; }

    public LoginTokens Tokens { get; } = new();

    public BattleReferee Battles { get; } = new();

    /// <summary>The open id a sign-in service's access token stands for (null: not one of its tokens); "wx-" accounts log in with those.</summary>
    public Func<string, string?>? SdkAccountOfToken { get; set; }

    /// <summary>The sign-in service's orders; without one, no order can be credited.</summary>
    public IOrderLedger? Orders { get; set; }

    /// <summary>Gives every account a role ("侠客" and its player id) at its first login.</summary>
    public bool GrantRoles { get; set; }

    /// <summary>Most guest accounts made in one minute from one client address (one per connection besides).</summary>
    public int GuestSignUpsPerAddressPerMinute { get; set; } = 20;

    readonly Lock signUpGate = new();
    readonly Dictionary<string, (DateTime Window, int Count)> signUps = new(StringComparer.Ordinal);

    /// <summary>Counts a sign-up from <paramref name="address"/>; false once that address has had its share this minute.</summary>
    internal bool TakeSignUpSlot(string address)
    {
        lock (signUpGate)
        {
            var now = DateTime.UtcNow;
            if (signUps.Count > 10_000)
                foreach (var (k, v) in signUps.ToList())
                    if (now - v.Window >= TimeSpan.FromMinutes(1)) signUps.Remove(k);
            var (window, count) = signUps.GetValueOrDefault(address);
            if (now - window >= TimeSpan.FromMinutes(1)) (window, count) = (now, 0);
            if (count >= GuestSignUpsPerAddressPerMinute) return false;
            signUps[address] = (window, count + 1);
            return true;
        }
    }

    /// <summary>
    /// Links the world to the back end's sign-in and order service: "wx-" accounts log in with
    /// its access tokens, claims ask it about orders, and an order it settles as paid is credited
    /// at once to the role of the account that opened it (its game hears of it on its next claim).
    /// </summary>
    public void ConnectSignIn(Sdk.SdkService sdk)
    {
        SdkAccountOfToken = sdk.AccountOfToken;
        Orders = new SdkOrderLedger(sdk);
        sdk.OrderPaid = o => CreditSettled("wx-" + o.OpenId, o.OrderId, o.Product);
    }

    /// <summary>Where the world reports what it did outside a game connection.</summary>
    public Action<string> Log { get; set; } = line => Console.WriteLine(line);

    /// <summary>Credits a settled order to the account's role; false when there is none yet (then its game's claim credits it).</summary>
    public bool CreditSettled(string account, string orderId, string product)
    {
        if (!GameCatalog.Products.TryGetValue(product, out long yuanbao) || Store.PlayerOf(account) is not { } player) return false;
        int? code = Store.Update(player, (s, tx) =>
        {
            int c = GameRules.CreditOrder(s, tx, orderId, product, yuanbao, claimed: false);
            return new ChangeResult<int?>(c == GameProtocol.Ok, c);
        });
        if (code == GameProtocol.Ok) Log($"[store] order {orderId} paid: {yuanbao} 元宝 credited to player {player}");
        return code == GameProtocol.Ok;
    }

    /// <summary>The line the back end logs when it opens its store.</summary>
    public string OpenedLine()
    {
        var (accounts, roles) = Store.Counts();
        return $"[store] opened {Store.Location}: {accounts} accounts, {roles} roles";
    }

    public void Dispose() => Store.Dispose();
}
