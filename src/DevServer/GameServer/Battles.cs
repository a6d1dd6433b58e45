using System.Collections.Concurrent;
using System.Security.Cryptography;

namespace DevServer.GameServer;

/// <summary>One battle in progress: who fights whom, the seed every turn's rolls come from, and where it stands.</summary>
public sealed class Battle
{
    public required long Id { get; init; }
    public required long PlayerId { get; init; }
    public required EnemyDef Enemy { get; init; }
    public required long Seed { get; init; }
    public required int FriendMax { get; init; }
    public required int Attack { get; init; }
    public required int Defence { get; init; }
    /// <summary>The role's health and reward are written when it ends (false for a player without a role yet).</summary>
    public required bool ForRole { get; init; }
    public int Turn { get; set; }
    public int FriendHp { get; set; }
    public int EnemyHp { get; set; }
    public bool Over { get; set; }
    public DateTime LastActive { get; set; }
}

/// <summary>What one turn did: damage dealt and taken, health after it, and the outcome.</summary>
public readonly record struct TurnResult(int Dealt, int Taken, int FriendHp, int EnemyHp, int Outcome);

/// <summary>
/// The battles of both game servers: opened with a seed the server draws, each turn worked out
/// here from the seed, the turn, the move and the health before it, so no client can pick its
/// outcome. One battle per player at a time; battles left alone for ten minutes are dropped.
/// </summary>
public sealed class BattleReferee
{
    readonly ConcurrentDictionary<long, Battle> battles = new();
    long lastId;

    public static readonly TimeSpan IdleLimit = TimeSpan.FromMinutes(10);

    public Battle Open(long playerId, EnemyDef enemy, int friendHp, int friendMax, int attack, int defence, bool forRole)
    {
        var now = DateTime.UtcNow;
        foreach (var (id, b) in battles)
            if (b.PlayerId == playerId || now - b.LastActive > IdleLimit) battles.TryRemove(id, out _);
        var battle = new Battle
        {
            Id = Interlocked.Increment(ref lastId), PlayerId = playerId, Enemy = enemy,
            Seed = BitConverter.ToInt64(RandomNumberGenerator.GetBytes(8)) & long.MaxValue,
            FriendMax = friendMax, Attack = attack, Defence = defence, ForRole = forRole,
            FriendHp = friendHp, EnemyHp = enemy.Health, LastActive = now,
        };
        battles[battle.Id] = battle;
        return battle;
    }

    public Battle? Find(long battleId, long playerId) =>
        battles.TryGetValue(battleId, out var b) && b.PlayerId == playerId ? b : null;

    public void Close(Battle b) => battles.TryRemove(b.Id, out _);

    /// <summary>Works out the next turn of <paramref name="b"/> (the caller holds it against other turns).</summary>
    public static TurnResult Play(Battle b, int move)
    {
        var m = GameCatalog.Moves[move];
        b.Turn++;
        b.LastActive = DateTime.UtcNow;
        ulong roll = Mix((ulong)b.Seed ^ ((ulong)b.Turn * 0x9E3779B97F4A7C15UL));
        int dealt = Math.Min(b.EnemyHp, m.Damage + (int)(roll % (ulong)(m.Spread + 1)) + b.Attack);
        b.EnemyHp -= dealt;
        int taken = 0;
        if (b.EnemyHp > 0)
        {
            int answer = b.Enemy.Damage + (int)((roll >> 20) % (ulong)(b.Enemy.Spread + 1));
            taken = Math.Min(b.FriendHp, Math.Max(0, answer * m.TakenPercent / 100 - b.Defence));
            b.FriendHp -= taken;
        }
        int outcome = b.EnemyHp == 0 ? GameProtocol.BattleWon
            : b.FriendHp == 0 || b.Turn >= GameCatalog.MaxBattleTurns ? GameProtocol.BattleLost
            : GameProtocol.BattleGoingOn;
        if (outcome != GameProtocol.BattleGoingOn) b.Over = true;
        return new TurnResult(dealt, taken, b.FriendHp, b.EnemyHp, outcome);
    }

    /// <summary>A 64-bit mix (splitmix64's finaliser): neighbouring inputs give unrelated rolls.</summary>
    static ulong Mix(ulong z)
    {
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }
}
