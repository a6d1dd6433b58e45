using DevServer.GameServer.Store;

namespace DevServer.GameServer;

/// <summary>
/// What both game servers share: the store (so one name table, one bag per role), the login
/// tokens the sign-in service issued, the battles in progress and the link to the order ledger.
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

    /// <summary>Most guest accounts made in one minute, across every connection.</summary>
    public int GuestSignUpsPerMinute { get; set; } = 120;

    readonly Lock signUpGate = new();
    DateTime signUpWindow;
    int signUpsInWindow;

    internal bool TakeSignUpSlot()
    {
        lock (signUpGate)
        {
            var now = DateTime.UtcNow;
            if (now - signUpWindow >= TimeSpan.FromMinutes(1))
            {
                signUpWindow = now;
                signUpsInWindow = 0;
            }
            if (signUpsInWindow >= GuestSignUpsPerMinute) return false;
            signUpsInWindow++;
            return true;
        }
    }

    /// <summary>The line the back end logs when it opens its store.</summary>
    public string OpenedLine()
    {
        var (accounts, roles) = Store.Counts();
        return $"[store] opened {Store.Location}: {accounts} accounts, {roles} roles";
    }

    public void Dispose() => Store.Dispose();
}
